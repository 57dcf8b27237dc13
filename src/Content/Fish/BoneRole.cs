namespace Bettascape.Content.Fish;

/// <summary>What a bone of the betta's skeleton moves, which decides how the swim animation drives it.</summary>
public enum BoneRole
{
    Spine,
    Caudal,
    Dorsal,
    Anal,
    Pectoral,
    Ventral,
}
