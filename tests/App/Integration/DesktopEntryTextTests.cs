/*
 * Pins the text that DesktopEntryText makes for desktop entries: the Exec value built from an
 * argument list, the arguments it refuses, and the layout of keys below the group header.
 */
using Bettascape.App.Integration;
using Xunit;

namespace Bettascape.Tests.App.Integration;

public sealed class DesktopEntryTextTests
{
    /// <summary>
    /// Two layers of escaping add up inside quotes. A dollar sign gets a backslash, which is then
    /// doubled, giving two; a literal backslash ends up as four. A percent sign is doubled instead
    /// and needs no quotes by itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/usr/bin/bettascape", "--wallpaper" }, "/usr/bin/bettascape --wallpaper")]
    [InlineData(new[] { "/opt/My Apps/bettascape" }, "\"/opt/My Apps/bettascape\"")]
    [InlineData(new[] { "/opt/a$b/x" }, "\"/opt/a\\\\$b/x\"")]
    [InlineData(new[] { "/opt/it's/x" }, "\"/opt/it's/x\"")]
    [InlineData(new[] { "/opt/say \"hi\"/x" }, "\"/opt/say \\\\\"hi\\\\\"/x\"")]
    [InlineData(new[] { "/opt/back\\slash/x" }, "\"/opt/back\\\\\\\\slash/x\"")]
    [InlineData(new[] { "/opt/100%/x" }, "/opt/100%%/x")]
    [InlineData(new[] { "/opt/`cmd`;rm/x" }, "\"/opt/\\\\`cmd\\\\`;rm/x\"")]
    [InlineData(new[] { "/opt/x", "--prefs", "/home/u/my prefs.txt" }, "/opt/x --prefs \"/home/u/my prefs.txt\"")]
    public void Exec_values_are_quoted_and_escaped(string[] arguments, string expected)
    {
        Assert.Equal(expected, DesktopEntryText.ExecValue(arguments));
    }

    [Theory]
    [InlineData("/opt/new\nline/x")]
    [InlineData("/opt/tab\there/x")]
    [InlineData("")]
    public void Unwritable_arguments_are_refused(string argument)
    {
        Assert.Throws<ArgumentException>(() => DesktopEntryText.ExecValue([argument]));
    }

    [Fact]
    public void Entry_lists_keys_under_the_group()
    {
        Assert.Equal("[Desktop Entry]\nType=Application\nName=X\n", DesktopEntryText.Entry([("Type", "Application"), ("Name", "X")]));
    }
}
