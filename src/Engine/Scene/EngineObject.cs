namespace Bettascape.Engine.Scene;

/// <summary>
/// Base of everything the world owns. A reference can outlive the object it names: ask
/// <see cref="IsAlive"/> whether it still stands for a live object, and <c>is null</c> only
/// whether a reference was ever set.
/// </summary>
public abstract class EngineObject
{
    public abstract bool IsDestroyed { get; }

    /// <summary>True when <paramref name="o"/> is set and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) =>
        o is not null && !o.IsDestroyed;
}
