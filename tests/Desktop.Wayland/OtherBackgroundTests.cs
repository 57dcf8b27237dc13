/*
 * Builds a small imitation of /proc in a temporary directory and checks which of its processes
 * `OtherBackground.Find` reports for a given display name and runtime directory. Each case first
 * writes a process entry through `Process`, then searches that tree instead of the machine's own.
 * xUnit makes a new instance per case, so no entries carry over, and `Dispose` removes the tree.
 */
using Bettascape.Desktop.Wayland;
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>Another background program found among the processes, on this compositor only.</summary>
public sealed class OtherBackgroundTests : IDisposable
{
    private readonly string _proc = Directory.CreateTempSubdirectory("bettascape-proc-").FullName;

    public void Dispose() => Directory.Delete(_proc, recursive: true);

    /// <summary>
    /// Sockets match by full path: a trailing slash on the runtime directory, or an absolute
    /// WAYLAND_DISPLAY, still gives /run/user/1000/wayland-1.
    /// </summary>
    [Theory]
    [InlineData("swaybg", "WAYLAND_DISPLAY=wayland-1\0XDG_RUNTIME_DIR=/run/user/1000\0", true)]
    [InlineData("swww-daemon", "XDG_RUNTIME_DIR=/run/user/1000/\0WAYLAND_DISPLAY=wayland-1\0", true)]
    [InlineData("hyprpaper", "WAYLAND_DISPLAY=/run/user/1000/wayland-1\0", true)]
    [InlineData("swaybg", "WAYLAND_DISPLAY=wayland-2\0XDG_RUNTIME_DIR=/run/user/1000\0", false)] // another compositor
    [InlineData("swaybg", "WAYLAND_DISPLAY=wayland-1\0XDG_RUNTIME_DIR=/run/user/1001\0", false)] // another user's session
    [InlineData("swaybg", null, false)] // its environment cannot be read: another user's
    [InlineData("foot", "WAYLAND_DISPLAY=wayland-1\0", false)]
    [InlineData("swaybgx", "WAYLAND_DISPLAY=wayland-1\0", false)]
    public void Only_a_known_program_on_the_same_compositor_counts(string name, string? environment, bool found)
    {
        Process(4242, name, environment);
        var other = OtherBackground.Find("wayland-1", "/run/user/1000", _proc);
        Assert.Equal(found ? new OtherBackground(name, 4242) : null, other);
    }

    [Fact]
    public void Without_a_Wayland_display_nothing_is_looked_for()
    {
        Process(7, "swaybg", "WAYLAND_DISPLAY=wayland-0\0");
        Assert.Null(OtherBackground.Find(null, "/run/user/1000", _proc));
        // The same tree does match once a display is given, so the null above comes from the
        // missing display.
        Assert.NotNull(OtherBackground.Find("wayland-0", "/run/user/1000", _proc));
    }

    private void Process(int pid, string name, string? environment)
    {
        string dir = Directory.CreateDirectory(Path.Combine(_proc, pid.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
        File.WriteAllText(Path.Combine(dir, "comm"), name + "\n");
        // A null environment leaves no environ file, so reading it fails.
        if (environment is not null) File.WriteAllText(Path.Combine(dir, "environ"), environment);
        // A name that is no number, as /proc has, which the search must get past.
        Directory.CreateDirectory(Path.Combine(_proc, "self"));
    }
}
