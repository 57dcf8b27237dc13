/*
 * Checks that wallpaper options survive being turned back into arguments for a child, and that
 * --monitor alone is refused. The round trip parses a row, reads it into two objects, writes both
 * out as arguments and parses those with the same set of options. The refusal is checked on the
 * running program, by its exit code and output.
 */
using System.CommandLine;
using Bettascape.App.Commands;
using Xunit;

namespace Bettascape.Tests.App.Commands;

public sealed class WallpaperCommandTests
{
    private static ParseResult Parse(IReadOnlyList<string> arguments)
    {
        var root = new RootCommand();
        RunCommand.AddOptions(root);
        WallpaperCommand.AddOptions(root);
        return root.Parse(arguments);
    }

    [Theory]
    [InlineData("--wallpaper")]
    [InlineData("--wallpaper", "--prefs", "/p.json", "--monitor", "1")]
    [InlineData("--monitor=2", "--wallpaper", "--show-fps", "--size", "800x600", "--fullscreen")]
    [InlineData("--sensor", "none", "--wallpaper", "--monitor:0", "--wallpaper-mode", "unmanaged")]
    [InlineData("--wallpaper", "--sensor", "iio", "--pause-when-covered=never", "--cover-other-desktop")]
    [InlineData("--wallpaper", "--layer", "bottom")]
    [InlineData("--wallpaper", "--sensor", "pointer", "--wallpaper-mode=desktop", "--pause-when-covered", "full", "--frames", "30", "--screenshot", "shot.png")]
    public void A_child_is_given_the_options_as_parsed_without_the_monitor(params string[] arguments)
    {
        var parsed = Parse(arguments);
        Assert.Empty(parsed.Errors);
        var options = RunCommand.Read(parsed);
        var request = WallpaperCommand.Read(parsed);

        var child = Parse([.. RunCommand.Arguments(options), .. WallpaperCommand.Arguments(request)]);
        Assert.Empty(child.Errors);
        Assert.Equal(options, RunCommand.Read(child));
        // With --monitor=2 the request holds a monitor, but the child's must hold null; the rest
        // has to be equal.
        Assert.Equal(request with { Monitor = null }, WallpaperCommand.Read(child));
        // The flag has to be passed on too, because options such as --wallpaper-mode are refused
        // without it.
        Assert.True(child.GetValue(WallpaperCommand.WallpaperOption));
    }

    [Fact]
    public void Monitor_without_wallpaper_is_refused()
    {
        using var run = Bettascape.Tests.Desktop.X11.WallpaperProcess.Start(new Dictionary<string, string?>(), "--monitor", "1");
        Assert.True(run.Process.WaitForExit(30_000));
        // The timed overload can return before asynchronously read output is handled; this one
        // waits for that, before Lines is searched.
        run.Process.WaitForExit();
        Assert.NotEqual(0, run.Process.ExitCode);
        Assert.Contains(run.Lines, l => l.Contains("--monitor needs --wallpaper", StringComparison.Ordinal));
    }
}
