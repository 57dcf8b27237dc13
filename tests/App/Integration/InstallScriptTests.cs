/*
 * Runs the real install.sh with sh and checks its exit code, its error text and the folders it
 * leaves. Each test has a temporary folder that serves as HOME or holds the prefix, so a run stays
 * out of the user's home. Run is the common path: it finds the script, adjusts the environment and
 * collects both output streams.
 */
using System.Diagnostics;
using Xunit;

namespace Bettascape.Tests.App.Integration;

/// <summary>install.sh says why it cannot install, in words a user can act on, and changes nothing then.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class InstallScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bettascape-install-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Script
    {
        get
        {
            // Walks up from the test's output folder to the root of the file system; the nearest
            // install.sh wins.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var script = Path.Combine(d.FullName, "install.sh");
                if (File.Exists(script)) return script;
            }
            throw new FileNotFoundException("install.sh is not above the test folder.");
        }
    }

    [Theory]
    [InlineData("--prefix")]
    [InlineData("HOME")]
    public void A_folder_with_a_quote_is_refused_in_one_line(string how)
    {
        var quoted = Path.Combine(_dir, "it's \"here\"");
        // In the --prefix case HOME is a plain folder, so the refusal can only come from the
        // prefix.
        var r = how == "HOME" ? Run(new() { ["HOME"] = quoted }) : Run(new() { ["HOME"] = _dir }, "--prefix", quoted);
        Assert.Equal(1, r.Code);
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("quote", line);
        Assert.False(Directory.Exists(quoted));
    }

    [Fact]
    public void A_failed_build_shows_its_errors_and_installs_nothing()
    {
        // A stand-in for dotnet whose build fails as a compile error does.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var dotnet = Path.Combine(bin, "dotnet");
        // The compile error goes to standard output, yet the test looks for it in r.Error, so the
        // script has to pass failed build output on to standard error.
        File.WriteAllText(dotnet, "#!/bin/sh\necho 'Restore complete'\necho 'src/App/Program.cs(3,1): error CS1002: ; expected [src/App/Bettascape.csproj]'\nexit 1\n");
        // Without the execute bit the shell would not run this file as dotnet.
        File.SetUnixFileMode(dotnet, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var prefix = Path.Combine(_dir, "prefix");
        var r = Run(new() { ["HOME"] = _dir, ["PATH"] = bin + ":/usr/bin:/bin" }, "--prefix", prefix);
        Assert.Equal(1, r.Code);
        Assert.Contains("error CS1002: ; expected", r.Error);
        Assert.Contains("the build failed", r.Error);
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "bettascape")));
        Assert.False(File.Exists(Path.Combine(prefix, "bin", "bettascape")));
        // Throws if lib is missing, so the script is expected to have created it and to leave
        // nothing inside, not even partial output.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(prefix, "lib")));
    }

    private static (int Code, string Output, string Error) Run(Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("XDG_CONFIG_HOME");
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; otherwise a full pipe could block it until
        // the timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "install.sh did not finish");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
