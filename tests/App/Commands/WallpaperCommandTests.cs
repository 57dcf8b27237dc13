/*
 * Covers the arguments that wallpaper mode passes on to its child processes, and the refusal of
 * --monitor on its own, which is checked by running the real program.
 */
using Bettascape.App.Commands;
using Xunit;

namespace Bettascape.Tests.App.Commands;

public sealed class WallpaperCommandTests
{
    /// <summary>
    /// The monitor number goes with its option in all three spellings, separate, after = and after
    /// a colon, while other options keep their values and order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--wallpaper" }, new string[0])]
    [InlineData(new[] { "--wallpaper", "--prefs", "/p.txt", "--monitor", "1" }, new[] { "--prefs", "/p.txt" })]
    [InlineData(new[] { "--monitor=2", "--wallpaper", "--show-fps" }, new[] { "--show-fps" })]
    [InlineData(new[] { "--sensor", "none", "--wallpaper", "--monitor:0" }, new[] { "--sensor", "none" })]
    public void Children_get_the_command_line_without_the_desktop_options(string[] arguments, string[] expected)
    {
        Assert.Equal(expected, WallpaperCommand.ChildArguments(arguments));
    }

    [Fact]
    public void Monitor_without_wallpaper_is_refused()
    {
        using var run = Bettascape.Tests.Desktop.X11.WallpaperProcess.Start(new Dictionary<string, string?>(), "--monitor", "1");
        Assert.True(run.Process.WaitForExit(30_000));
        // The second wait lets the remaining output arrive before Lines is searched.
        run.Process.WaitForExit();
        Assert.NotEqual(0, run.Process.ExitCode);
        Assert.Contains(run.Lines, l => l.Contains("--monitor needs --wallpaper", StringComparison.Ordinal));
    }
}
