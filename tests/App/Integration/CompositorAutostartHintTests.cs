/*
 * Checks the hint that tells users of some compositors which line to add to their own
 * configuration. For takes a lookup function for environment variables and the command as a list
 * of arguments, and returns null where no hint is needed, as for KDE and XFCE.
 */
using Bettascape.App.Integration;
using Xunit;

namespace Bettascape.Tests.App.Integration;

public sealed class CompositorAutostartHintTests
{
    [Theory]
    [InlineData("SWAYSOCK", "/run/user/1000/sway-ipc.sock", "~/.config/sway/config: exec /opt/bettascape/bettascape --wallpaper")]
    [InlineData("XDG_CURRENT_DESKTOP", "sway", "~/.config/sway/config: exec /opt/bettascape/bettascape --wallpaper")]
    [InlineData("HYPRLAND_INSTANCE_SIGNATURE", "abc", "hyprland.conf: exec-once = /opt/bettascape/bettascape --wallpaper")]
    [InlineData("XDG_CURRENT_DESKTOP", "KDE", null)]
    [InlineData("XDG_CURRENT_DESKTOP", "XFCE", null)]
    public void Names_the_line_for_compositors_that_skip_xdg_autostart(string variable, string value, string? expected)
    {
        // The lookup answers for one variable and gives null for the others, so the machine's real
        // session cannot influence the result.
        string? hint = CompositorAutostartHint.For(v => v == variable ? value : null, ["/opt/bettascape/bettascape"]);
        if (expected is null) Assert.Null(hint);
        else Assert.EndsWith(expected, hint);
    }

    [Fact]
    public void Quotes_a_path_with_spaces_for_the_shell()
    {
        string? hint = CompositorAutostartHint.For(v => v == "SWAYSOCK" ? "s" : null, ["/usr/bin/dotnet", "/home/a b/it's/bettascape.dll"]);
        // A single quote cannot stand inside a single-quoted shell string, so it's becomes
        // it'\''s: close, escaped quote, reopen.
        Assert.EndsWith("exec /usr/bin/dotnet '/home/a b/it'\\''s/bettascape.dll' --wallpaper", hint);
    }
}
