/*
 * Checks how the desktop options are parsed and how the wallpaper mode is settled. Parsing runs in
 * memory on a root command with the run and wallpaper options added, so mistakes show up in
 * ParseResult.Errors and no window or process is needed. The last test calls
 * WindowManagerCheck.Choose with a window manager's name as plain text.
 */
using System.CommandLine;
using Bettascape.App.Commands;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App.Commands;

public sealed class WallpaperOptionsTests
{
    private static ParseResult Parse(params string[] arguments)
    {
        var root = new RootCommand();
        RunCommand.AddOptions(root);
        WallpaperCommand.AddOptions(root);
        return root.Parse(arguments);
    }

    [Theory]
    // Without --pause-when-covered the stored setting decides.
    [InlineData(new[] { "--wallpaper" }, WallpaperMode.Auto, null, false)]
    [InlineData(new[] { "--wallpaper", "--wallpaper-mode", "unmanaged" }, WallpaperMode.Unmanaged, null, false)]
    [InlineData(new[] { "--wallpaper", "--pause-when-covered=maximised" }, WallpaperMode.Auto, CoverPause.Maximised, false)]
    [InlineData(new[] { "--wallpaper", "--wallpaper-mode=desktop", "--pause-when-covered", "full" }, WallpaperMode.Desktop, CoverPause.Full, false)]
    [InlineData(new[] { "--wallpaper", "--pause-when-covered", "never", "--cover-other-desktop" }, WallpaperMode.Auto, CoverPause.Never, true)]
    public void Desktop_options_are_read(string[] arguments, WallpaperMode mode, CoverPause? pause, bool cover)
    {
        var result = Parse(arguments);
        Assert.Empty(result.Errors);
        // The first argument is the monitor, null because no row gives one. A null pause means the
        // option was absent, which differs from an explicit never.
        Assert.Equal(new WallpaperRequest(null, mode, pause, cover), WallpaperCommand.Read(result));
    }

    /// <summary>
    /// The first two rows give a value that is not in the list, and the message must repeat it. The
    /// other three leave out --wallpaper, and the message must name the option that depends on it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--wallpaper", "--wallpaper-mode", "floating" }, "floating")]
    [InlineData(new[] { "--wallpaper", "--pause-when-covered", "maximized-ish" }, "maximized-ish")]
    [InlineData(new[] { "--wallpaper-mode", "unmanaged" }, "--wallpaper-mode needs --wallpaper")]
    [InlineData(new[] { "--pause-when-covered", "full" }, "--pause-when-covered needs --wallpaper")]
    [InlineData(new[] { "--cover-other-desktop" }, "--cover-other-desktop needs --wallpaper")]
    public void Bad_desktop_options_are_refused_with_a_message(string[] arguments, string message)
    {
        var errors = Parse(arguments).Errors;
        Assert.Contains(errors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Only Auto looks at the name: i3 gives Unmanaged, Openbox gives Desktop, and no name at all
    /// gives Unmanaged. An explicit mode wins even where Auto would choose the opposite, as with
    /// Desktop under i3.
    /// </summary>
    [Theory]
    [InlineData(WallpaperMode.Auto, "i3", WallpaperMode.Unmanaged)]
    [InlineData(WallpaperMode.Auto, "Openbox", WallpaperMode.Desktop)]
    [InlineData(WallpaperMode.Auto, "dwm", WallpaperMode.Unmanaged)]
    [InlineData(WallpaperMode.Auto, "awesome", WallpaperMode.Unmanaged)]
    [InlineData(WallpaperMode.Auto, "Xfwm4", WallpaperMode.Desktop)]
    [InlineData(WallpaperMode.Auto, null, WallpaperMode.Unmanaged)]
    [InlineData(WallpaperMode.Desktop, "i3", WallpaperMode.Desktop)]
    [InlineData(WallpaperMode.Unmanaged, "Openbox", WallpaperMode.Unmanaged)]
    public void The_mode_follows_the_window_manager_unless_chosen(WallpaperMode requested, string? windowManager, WallpaperMode chosen)
    {
        Assert.Equal(chosen, WindowManagerCheck.Choose(requested, windowManager));
    }
}
