using Bettascape.Engine.Logging;
using Bettascape.Engine.Mathematics;
using Bettascape.Host;
using Bettascape.Host.Preferences;
using Bettascape.Tests.Host;
using Bettascape.Tests.Support;
using Xunit;

namespace Bettascape.Tests.Wallpaper.settings;

/// <summary>
/// The wallpaper starting on the real desktop store over a preference file that is damaged,
/// truncated, empty, huge or holds a value of the wrong type: it starts, leaves the file exactly as
/// it is (nothing is set aside before a write), and keeps the user's other settings wherever they
/// can be read.
/// </summary>
[Collection("Wallpaper statics")]
public sealed class StartWithDamagedPreferencesTests : IDisposable
{
    // The user's settings: a red background and the bubbles off.
    private const string Good =
        "{ \"format\": \"bettascape-preferences\", \"version\": 1, \"int\": { \"BackgroundColor_key\": -65536 }, " +
        "\"string\": { \"FishDistance_key\": \"2\" }, \"bool\": { \"Bubbles_key\": false } }";

    private readonly StoreDirectory _d = new();

    public void Dispose() => _d.Dispose();

    public static TheoryData<string> Unreadable => new() { "garbage", "truncated", "empty", "huge", "not ours" };

    [Theory, MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_left_as_it_is_and_the_wallpaper_starts_on_defaults(string what)
    {
        byte[] bytes = what switch
        {
            "garbage" => [0x00, 0xFF, 0x13, 0x37, (byte)'{'],
            "truncated" => System.Text.Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]),
            "empty" => [],
            "huge" => System.Text.Encoding.UTF8.GetBytes(Good.Replace("\"2\"", "\"" + new string('2', PreferenceFileFormat.MaxBytes) + "\"", StringComparison.Ordinal)),
            _ => System.Text.Encoding.UTF8.GetBytes("{ \"BackgroundColor_key\": -65536 }"),
        };
        File.WriteAllBytes(_d.FilePath, bytes);

        using var scene = Start(out var log);
        SceneAssert.ShowsDefaults(scene);
        Assert.Equal(["preferences.json"], _d.Files());
        Assert.Equal(bytes, File.ReadAllBytes(_d.FilePath));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_left_out_and_every_other_setting_is_kept()
    {
        var text = Good.Replace("\"int\": { ", "\"int\": { \"LightColor_key\": \"white\", ", StringComparison.Ordinal);
        File.WriteAllText(_d.FilePath, text);

        using var scene = Start(out var log);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scene.Camera.BackgroundColor);
        Assert.False(scene.Bubbles.Active);
        Assert.Equal(2, scene.Prefs.fishDistance);
        Assert.Equal(Color.White, scene.Light.Color);
        Assert.Equal(["preferences.json"], _d.Files());
        Assert.Equal(text, File.ReadAllText(_d.FilePath));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("LightColor_key", StringComparison.Ordinal));
        Assert.Contains(_d.FilePath, warning.Message);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
    }

    // The authored test scene on the desktop host and its file store, stepped until it has loaded.
    private TestScene Start(out MemoryLogSink log)
    {
        var scene = TestScene.Create(new TestSceneOptions { WithHost = false });
        log = scene.LogSink;
        var host = new DesktopHost(new PreferenceStore(_d.FilePath, scene.World.Log), scene.World.Log);
        try
        {
            host.Register(scene.World.HostClasses);
            scene.Step(3);
            host.FlushEvents();
            scene.Step(2);
        }
        finally
        {
            host.Dispose();
        }
        return scene;
    }
}
