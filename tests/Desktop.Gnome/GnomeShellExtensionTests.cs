/*
 * Checks that the C# side and the GNOME Shell extension's scripts agree on what they share: the
 * window title, marker class, bus names and uuid. The scripts are read as text from the
 * gnome-extension folder beside the tests and are not run. The last test runs the extension's
 * build through GnomeShellSession and inspects the files it writes for several shell versions.
 */
using System.Text.RegularExpressions;
using Bettascape.Desktop;
using Bettascape.Desktop.Gnome;
using Xunit;

namespace Bettascape.Tests.Desktop.Gnome;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class GnomeShellExtensionTests
{
    private static string Core() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "gnome-extension", "core.js"));

    /// <summary>
    /// The lookup is passed in, so the result does not depend on the desktop the tests run under.
    /// GNOME may be one of several names parted by colons.
    /// </summary>
    [Theory]
    [InlineData("GNOME", true)]
    [InlineData("ubuntu:GNOME", true)]
    [InlineData("GNOME-Classic:GNOME", true)]
    [InlineData("KDE", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Gnome_sessions_are_told_by_the_current_desktop(string? desktop, bool gnome) =>
        Assert.Equal(gnome, GnomeShellExtension.IsGnomeSession(v => v == "XDG_CURRENT_DESKTOP" ? desktop : null));

    [Theory]
    [InlineData(0, 0, 0, 1280, 720)]
    [InlineData(2, -1920, 120, 1920, 1080)]
    public void The_extension_reads_the_monitor_from_the_title_the_program_gives(int index, int x, int y, int width, int height)
    {
        // The extension's own pattern, read from its source.
        var pattern = Regex.Match(Core(), @"const TITLE = /(.+)/;").Groups[1].Value;
        // The script's pattern is run by .NET's Regex, so it must keep to syntax that both engines
        // read alike.
        var m = Regex.Match(GnomeShellExtension.WindowTitle(index, new PixelRect(x, y, width, height)), pattern);
        Assert.True(m.Success, pattern);
        // Group 0 is the whole match and is skipped. The title gives the size before the position,
        // unlike PixelRect: the second case reads 2, 1920, 1080, -1920, 120.
        Assert.Equal([index, width, height, x, y], m.Groups.Values.Skip(1).Select(g => int.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The expected lines are built from the C# constants and matched exactly, so a change of
    /// quotes or spacing in the scripts fails here too.
    /// </summary>
    [Fact]
    public void The_program_and_the_extension_agree_on_the_marker_and_the_bus_names()
    {
        string core = Core();
        Assert.Contains($"const MARKER_CLASS = '{GnomeShellExtension.WindowClass}';", core, StringComparison.Ordinal);
        Assert.Contains($"const OBJECT_PATH = '{GnomeShellExtension.ObjectPath}';", core, StringComparison.Ordinal);
        Assert.Contains($"<interface name=\"{GnomeShellExtension.Interface}\">", core, StringComparison.Ordinal);
        string metadata = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "gnome-extension", "metadata.json"));
        Assert.Contains($"\"uuid\": \"{GnomeShellExtension.Uuid}\"", metadata, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("43", "\"43\", \"44\"", false)]
    [InlineData("44", "\"43\", \"44\"", false)]
    [InlineData("45", "\"45\"", true)]
    [InlineData("47", "\"45\"", true)]
    public void The_build_makes_the_form_the_shell_version_loads(string major, string versions, bool module)
    {
        string target = Path.Combine(Path.GetTempPath(), $"bettascape-ext-{Guid.NewGuid():N}");
        try
        {
            // The version is passed to the build, so the result does not hang on the shell
            // installed here.
            GnomeShellSession.InstallWallpaperExtension(target, major);
            string extension = File.ReadAllText(Path.Combine(target, "extension.js"));
            string core = File.ReadAllText(Path.Combine(target, "core.js"));
            Assert.Contains(versions, File.ReadAllText(Path.Combine(target, "metadata.json")), StringComparison.Ordinal);
            // Shell 45 and later load extensions as ES modules, earlier ones through the imports
            // object. Each build must hold one form and not the other.
            Assert.Equal(module, extension.Contains("export default class", StringComparison.Ordinal));
            Assert.Equal(module, core.Contains("export {createWallpaper};", StringComparison.Ordinal));
            Assert.Equal(!module, extension.Contains("imports.misc.extensionUtils", StringComparison.Ordinal));
        }
        finally
        {
            // The folder may be missing if the build failed early; deleting it unchecked would
            // then throw and hide the real failure.
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        }
    }
}
