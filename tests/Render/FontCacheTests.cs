/*
 * Checks that FontCache.FindSystemFont runs the matcher program it is given and returns the
 * printed path only if that file exists and is of a scalable kind, and null otherwise. Small shell
 * scripts play the matcher, hence no Windows.
 */
using System.Runtime.Versioning;
using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

[UnsupportedOSPlatform("windows")]
public sealed class FontCacheTests
{
    [Fact]
    public void Only_an_existing_scalable_font_file_is_taken()
    {
        string folder = Directory.CreateTempSubdirectory("bettascape-font-").FullName;
        try
        {
            string font = Path.Combine(folder, "Sans.ttf");
            string other = Path.Combine(folder, "Sans.pcf");
            // Both files are empty, so only their names can tell them apart.
            File.WriteAllText(font, "");
            File.WriteAllText(other, "");
            string Matcher(string printed)
            {
                string script = Path.Combine(folder, $"match-{Guid.NewGuid():N}");
                File.WriteAllText(script, $"#!/bin/sh\nprintf '%s' '{printed}'\n");
                // The script must be executable to be started, and readable for the shell to read
                // it.
                File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return script;
            }
            Assert.Equal(font, FontCache.FindSystemFont(Matcher(font), TimeSpan.FromSeconds(10)));
            Assert.Null(FontCache.FindSystemFont(Matcher(other), TimeSpan.FromSeconds(10)));
            Assert.Null(FontCache.FindSystemFont(Matcher(Path.Combine(folder, "Gone.ttf")), TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
