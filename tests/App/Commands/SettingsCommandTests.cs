using Bettascape.Desktop.X11;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App.Commands;

/// <summary>`bettascape settings` opens a normal window, not a desktop one.</summary>
public sealed class SettingsCommandTests : IDisposable
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), $"bettascape-settings-{Guid.NewGuid():N}.txt");

    public void Dispose()
    {
        foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(_prefs) + "*")) File.Delete(f);
    }

    [XServerFact]
    public void Settings_open_in_a_normal_window()
    {
        using var x = XvfbSession.Start(1280, 720);
        using var settings = WallpaperProcess.Start(new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
            "settings", "--prefs", _prefs);
        ulong window = 0;
        Assert.True(XvfbSession.Eventually(() => (window = OwnClient(x.Connection, settings.Process.Id)) != 0, TimeSpan.FromSeconds(20)),
            "no window:\n" + string.Join('\n', settings.Lines));
        Assert.DoesNotContain("_NET_WM_WINDOW_TYPE_DESKTOP", DesktopWindowMarker.ReadAtoms(x.Connection, window, "_NET_WM_WINDOW_TYPE"));
        // The signal may come before the run has set up its handlers (then the exit code is 143), so only the end is checked.
        Assert.True(settings.Stop(TimeSpan.FromSeconds(10)), "did not end on SIGTERM");
    }

    private static ulong OwnClient(XConnection connection, int pid)
    {
        foreach (var client in TestWindowFactory.Stacking(connection))
        {
            if (connection.ReadLongs((nuint)client, "_NET_WM_PID") is [var p] && p == (nuint)pid) return client;
        }
        return 0;
    }
}
