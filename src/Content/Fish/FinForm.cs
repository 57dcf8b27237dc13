namespace Bettascape.Content.Fish;

/// <summary>The shape of the betta's tail, which some colour morphs are named for.</summary>
public enum FinForm
{
    Halfmoon,
    Veiltail,
}
