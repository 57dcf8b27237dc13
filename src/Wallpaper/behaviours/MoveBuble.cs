using System.Numerics;
using Bettascape.Engine.Scene;

namespace Bettascape.Wallpaper.behaviours;

/// <summary>Moves the bubbles' emitter to a random spot every <see cref="moveTime"/> seconds of engine time.</summary>
public sealed class MoveBuble : Component
{
    #pragma warning disable IDE1006 // names the design gives
    public float moveTime = 3f;
    public float yMax = -24f;
    public float xMin = -9f;
    public float xMax = 9f;
    public float zMin = -7f;
    public float zMax = 24f;
    public float startTimer;
    public Vector3 pos;
    #pragma warning restore IDE1006

    protected override void OnStart() => startTimer = World.Time.Time;

    protected override void OnUpdate()
    {
        if (World.Time.Time - startTimer < moveTime) return;
        // x is drawn before z, so a seeded world repeats the same spots.
        pos.X = World.Random.Range(xMin, xMax);
        pos.Z = World.Random.Range(zMin, zMax);
        pos.Y = yMax;
        Transform.Position = pos;
        startTimer = World.Time.Time;
    }
}
