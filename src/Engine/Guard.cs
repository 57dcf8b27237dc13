using System.Runtime.CompilerServices;

namespace Bettascape.Engine;

/// <summary>The range checks that property setters and entry points share, each failing with the value and the name it was given for.</summary>
public static class Guard
{
    /// <summary><paramref name="value"/> itself when it is finite and not negative.</summary>
    public static float NonNegative(float value, string name, [CallerArgumentExpression(nameof(value))] string parameter = "")
    {
        if (!float.IsFinite(value) || value < 0f)
            throw new ArgumentOutOfRangeException(parameter, $"{name} must be finite and not negative, but is {value}.");
        return value;
    }

    /// <summary><paramref name="value"/> itself when it is finite and above zero.</summary>
    public static float Positive(float value, string name, [CallerArgumentExpression(nameof(value))] string parameter = "")
    {
        if (!float.IsFinite(value) || value <= 0f)
            throw new ArgumentOutOfRangeException(parameter, $"{name} must be positive, but is {value}.");
        return value;
    }

    /// <summary><paramref name="value"/> itself when it is finite and within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float InRange(float value, float min, float max, string name, [CallerArgumentExpression(nameof(value))] string parameter = "")
    {
        if (!float.IsFinite(value) || value < min || value > max)
            throw new ArgumentOutOfRangeException(parameter, $"{name} must be in {min}..{max}, but is {value}.");
        return value;
    }

    /// <summary><paramref name="value"/> itself when it is finite.</summary>
    public static float Finite(float value, string name, [CallerArgumentExpression(nameof(value))] string parameter = "")
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(parameter, $"{name} must be finite, but is {value}.");
        return value;
    }
}
