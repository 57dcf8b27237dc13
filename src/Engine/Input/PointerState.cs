using System.Numerics;

namespace Bettascape.Engine.Input;

/// <summary>One pointer (a finger, or the mouse's left button) in this frame.</summary>
/// <param name="Position">Pixels of the current render resolution, origin bottom left.</param>
/// <param name="PreviousPosition">Where it was in the previous frame; the touch point in its first frame.</param>
public readonly record struct PointerState(int Id, Vector2 Position, Vector2 PreviousPosition, PointerPhase Phase);
