using System.Globalization;
using Bettascape.Content.Fish;
using Bettascape.Engine.Mathematics;
using Bettascape.Host.Settings;

namespace Bettascape.App.Hosting;

/// <summary>
/// The choice lists the settings screen takes from the scene: the fish themes, named and
/// swatched from <see cref="FishThemes.All"/>, so a theme is declared in one place.
/// </summary>
public static class SceneChoices
{
    /// <summary>The name under which the screen resource asks for the themes.</summary>
    public const string ThemesName = "themes";

    /// <summary>Gives the scene's lists to every settings screen read from now on.</summary>
    public static void Provide() => ProvidedChoices.Provide(ThemesName, Themes(FishThemes.All));

    /// <summary>One choice per theme, valued by its index, labelled with its name, with its swatch.</summary>
    public static IReadOnlyList<PreferenceChoice> Themes(IReadOnlyList<FishTheme> themes)
    {
        ArgumentNullException.ThrowIfNull(themes);
        var choices = new PreferenceChoice[themes.Count];
        for (int i = 0; i < choices.Length; i++)
        {
            var stops = FishThemes.Swatch(themes[i]).Select(s =>
            {
                var b = ByteColor.FromColor(s.Color);
                return new SwatchStop((b.R << 16) | (b.G << 8) | b.B, s.Time);
            }).ToArray();
            choices[i] = new PreferenceChoice(i.ToString(CultureInfo.InvariantCulture), themes[i].Name, stops);
        }
        return choices;
    }
}
