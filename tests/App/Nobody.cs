using System.Diagnostics;
using Bettascape.Tests.Desktop.X11;
using Xunit;

namespace Bettascape.Tests.App;

/// <summary>
/// Running the program as the unprivileged user nobody, for tests that root would pass by
/// reading anything: nobody needs to reach the program and the test's files, which a checkout
/// under /root or a private temporary folder does not allow. The program is then copied where
/// nobody can run it, and the test's files are made under /tmp.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal static class Nobody
{
    public const string Id = "65534";

    private static readonly Lazy<(string? Program, string? Problem)> Prepared = new(Prepare);
    private static readonly Lazy<bool> TempReachable = new(() => MayEnter(Path.GetTempPath()));

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why the program cannot be run as nobody here; null when it can.</summary>
    public static string? Unavailable => Prepared.Value.Problem;

    /// <summary>The program as nobody can run it.</summary>
    public static string Program => Prepared.Value.Program ?? throw new InvalidOperationException(Unavailable);

    /// <summary>A fresh folder that nobody may enter (its parents too), for files a test gives nobody to read.</summary>
    public static DirectoryInfo CreateFolder(string prefix)
    {
        var root = IsRoot && !TempReachable.Value ? "/tmp" : Path.GetTempPath();
        var dir = Directory.CreateDirectory(Path.Combine(root, prefix + Guid.NewGuid().ToString("N")[..8]));
        dir.UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        return dir;
    }

    /// <summary>The command line that runs <paramref name="program"/> as nobody.</summary>
    public static ProcessStartInfo Start(string program)
    {
        var psi = new ProcessStartInfo("setpriv") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups", program }) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (string?, string?) Prepare()
    {
        if (!IsRoot) return (null, "the tests run as another user than root; nobody is not needed");
        if (ToolPath.Find("setpriv") is null) return (null, "setpriv is not installed (util-linux)");
        string program = Path.Combine(AppContext.BaseDirectory, "bettascape");
        if (!Runs(program, out _))
        {
            // The output folder is out of nobody's reach: a copy of it under /tmp, readable by all.
            var copy = Directory.CreateDirectory(Path.Combine("/tmp", "bettascape-nobody-" + Guid.NewGuid().ToString("N")[..8]));
            CopyReadable(AppContext.BaseDirectory, copy.FullName);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { copy.Delete(recursive: true); }
                catch (IOException) { }
            };
            program = Path.Combine(copy.FullName, "bettascape");
            if (!Runs(program, out var said))
                return (null, $"nobody cannot run the program even from a copy in /tmp (is .NET installed where other users may run it?): {said}");
        }
        return (program, null);
    }

    private static bool MayEnter(string path)
    {
        var psi = Start("/usr/bin/test");
        psi.ArgumentList.Add("-x");
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        return p.ExitCode == 0;
    }

    private static bool Runs(string program, out string said)
    {
        var psi = Start(program);
        psi.ArgumentList.Add("--version");
        // Nothing of root's: nobody may write none of it.
        foreach (var v in new[] { "HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME" }) psi.Environment[v] = "/tmp";
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            said = "it did not answer --version";
            return false;
        }
        said = (output.Result + error.Result).Trim();
        return p.ExitCode == 0;
    }

    private static void CopyReadable(string from, string to)
    {
        const UnixFileMode All = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(to, All);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            var made = Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
            made.UnixFileMode = All;
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            File.SetUnixFileMode(target, (File.GetUnixFileMode(file) & UnixFileMode.UserExecute) != 0 ? All : All & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));
        }
    }
}

/// <summary>A fact that, run as root, runs the program as nobody: skipped with the reason where nobody cannot run it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class NobodyFactAttribute : FactAttribute
{
    public NobodyFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only.";
        else if (Nobody.IsRoot && Nobody.Unavailable is { } problem) Skip = problem;
    }
}
