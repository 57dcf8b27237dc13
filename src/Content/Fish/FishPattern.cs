namespace Bettascape.Content.Fish;

/// <summary>The skin pattern some colour morphs are named for.</summary>
public enum FishPattern
{
    Plain,
    Koi,
    DragonScale,
    Galaxy,
    /// <summary>A deep blue ground whose scale centres catch a paler sheen, darker over the back.</summary>
    Iridescent,
}
