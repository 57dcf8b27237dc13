using System.Collections.Concurrent;
using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;
using Bettascape.Host.Watching;
using Xunit;

namespace Bettascape.Tests.Host.Watching;

/// <summary>
/// A value the wallpaper works out from another key (a theme's colour from the theme) gives way to
/// a set of that value made after the key it derives from, and only then; the wallpaper's answer
/// to the panel's reset is a command of its own.
/// </summary>
public sealed class PreferenceServiceDerivedTests : IDisposable
{
    private readonly StoreDirectory _d = new();
    private readonly ConcurrentQueue<string> _reported = new();
    private readonly PreferenceStore _theirs;
    private readonly PreferenceService _service;

    public PreferenceServiceDerivedTests()
    {
        // Another process's writes, as `bettascape prefs` makes them.
        _theirs = new PreferenceStore(_d.FilePath, new Log());
        _theirs.SetString("theme", "0");
        _theirs.SetInt("colour", 1);
        _service = new PreferenceService(_d.Open(), c =>
        {
            foreach (var k in c.Keys) _reported.Enqueue(k);
            _service!.Delivered(c.Sequence);
        }, _d.Log)
        {
            DerivedFrom = new Dictionary<string, string> { ["colour"] = "theme" },
        };
    }

    public void Dispose()
    {
        _service.Dispose();
        _d.Dispose();
    }

    public static TheoryData<string, string[], int> Orders => new()
    {
        // The set after the theme wins, even one that changes nothing.
        { "theme then colour", ["theme 1", "colour 5"], 5 },
        { "theme then the same colour", ["colour 5", "check", "theme 1", "colour 5"], 5 },
        { "theme then colour, looked at between", ["theme 1", "check", "colour 5"], 5 },
        // The theme after the colour brings its own.
        { "colour then theme", ["colour 5", "theme 1"], 9 },
        { "colour then theme, looked at between", ["colour 5", "check", "theme 1"], 9 },
    };

    [Theory, MemberData(nameof(Orders))]
    public void The_last_command_wins_over_the_themes_colour(string what, string[] steps, int stays)
    {
        foreach (var step in steps)
        {
            var (key, value) = (step.Split(' ')[0], step.Split(' ').ElementAtOrDefault(1));
            if (key == "check") _service.Check();
            else if (key == "theme") _theirs.SetString("theme", value!);
            else _theirs.SetInt("colour", int.Parse(value!, System.Globalization.CultureInfo.InvariantCulture));
        }
        _service.Check();
        // The wallpaper answers the theme change with the theme's colour.
        _service.WriteFromWallpaper("colour", PreferenceValue.FromInt(9));
        Assert.True(_theirs.GetInt("colour", 0) == stays, $"{what}: the file holds {_theirs.GetInt("colour", 0)}");
        Assert.Equal(stays, _service.GetInt("colour", 0));
        if (stays != 9) Assert.Contains("colour", _reported);
    }

    [Fact]
    public void The_wallpapers_answer_to_the_panels_reset_is_a_command_and_stands()
    {
        _theirs.SetString("theme", "1");
        _theirs.SetInt("colour", 5);
        _service.Check();
        using (_service.AnsweringCommand()) _service.WriteFromWallpaper("colour", PreferenceValue.FromInt(2));
        Assert.Equal(2, _theirs.GetInt("colour", 0));
        // And it is the newest word: a theme's colour worked out afterwards from the older theme gives way.
        _service.WriteFromWallpaper("colour", PreferenceValue.FromInt(9));
        Assert.Equal(2, _theirs.GetInt("colour", 0));
    }
}
