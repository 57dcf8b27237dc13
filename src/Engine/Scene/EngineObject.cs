using System.Runtime.CompilerServices;

namespace Bettascape.Engine.Scene;

/// <summary>
/// Base of everything the world owns. A reference to a destroyed object compares equal to
/// null, so code can hold references and test them the way the scene logic expects.
/// Use <c>is null</c> only to ask whether a reference was ever set.
/// </summary>
public abstract class EngineObject
{
    public abstract bool IsDestroyed { get; }

    /// <summary>True when <paramref name="o"/> is set and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) =>
        o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
