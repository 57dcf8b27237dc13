/*
 * Checks how a program folder is traced back to the command that should be started for it. A
 * marker file in that folder holds the launcher's path, and InstalledCommand returns that path
 * only if it is absolute and the file exists, otherwise null. RunsFromBuildFolder separately tells
 * build output from an installed copy.
 */
using Bettascape.App.Integration;
using Xunit;

namespace Bettascape.Tests.App.Integration;

/// <summary>The installed command that autostart and the per-monitor processes start, as an install leaves it named beside the program.</summary>
public sealed class InstalledCommandTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bettascape-installed-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_named_launcher_is_the_command_when_it_exists()
    {
        string launcher = Path.Combine(_root, "bin", "bettascape");
        Directory.CreateDirectory(Path.GetDirectoryName(launcher)!);
        File.WriteAllText(launcher, "#!/bin/sh\n");
        string program = Path.Combine(_root, "lib", "bettascape");
        Directory.CreateDirectory(program);
        // The marker ends in a newline, yet the path is expected back without it.
        File.WriteAllText(Path.Combine(program, AutostartInstaller.InstalledCommandFile), launcher + "\n");
        Assert.Equal(launcher, AutostartInstaller.InstalledCommand(program));
        Assert.False(AutostartInstaller.RunsFromBuildFolder(program));

        // A launcher removed by hand leaves the program to name itself.
        File.Delete(launcher);
        Assert.Null(AutostartInstaller.InstalledCommand(program));
    }

    /// <summary>
    /// In the last case the first line alone would name a usual system file; the text as a whole
    /// must still be rejected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative/bettascape")]
    [InlineData("/bin/sh\n/evil")]
    public void A_marker_that_names_no_absolute_existing_file_is_ignored(string text)
    {
        File.WriteAllText(Path.Combine(_root, AutostartInstaller.InstalledCommandFile), text);
        Assert.Null(AutostartInstaller.InstalledCommand(_root));
    }

    [Theory]
    [InlineData("/home/u/src/bettascape/src/App/bin/Debug/net10.0/", true)]
    [InlineData("/home/u/src/bettascape/tests/bin/Release/net10.0/", true)]
    [InlineData("/home/u/.local/lib/bettascape/", false)]
    public void A_build_in_a_source_tree_is_told_apart(string directory, bool build)
    {
        // The test creates none of these folders: the answer comes from the shape of the path.
        Assert.Equal(build, AutostartInstaller.RunsFromBuildFolder(directory));
    }
}
