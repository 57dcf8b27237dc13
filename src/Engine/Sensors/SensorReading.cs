using System.Numerics;

namespace Bettascape.Engine.Sensors;

/// <summary>One frame of scripted readings: rotation rate in radians per second, acceleration in g.</summary>
public readonly record struct SensorReading(Vector3 RotationRate, Vector3 Acceleration);
