namespace Bettascape.Content.Fish;

/// <summary>The skin pattern some colour morphs are named for.</summary>
public enum FishPattern
{
    Plain,
    Koi,
    DragonScale,
    Galaxy,
}
