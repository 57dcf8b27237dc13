using System.Numerics;

namespace Bettascape.Content.Fish;

/// <summary>
/// One bone of the betta: its name, parent, rest position in the fish's space, role and, for
/// fin bones, the axis that swings the fin sideways and the axis that spreads or folds it.
/// </summary>
/// <param name="Chain">Which ray (caudal) or which base station (dorsal, anal) or side (paired fins: 0 left, 1 right).</param>
/// <param name="Segment">Position along a caudal ray, 0 at the base.</param>
/// <param name="Along">Where the bone sits from snout (0) to tail base (1); drives the phase of the body wave.</param>
public sealed record BoneSpec(
    string Name,
    int Parent,
    Vector3 RestPosition,
    BoneRole Role,
    int Chain,
    int Segment,
    float Along,
    Vector3 SwingAxis,
    Vector3 SpreadAxis);
