using System.Diagnostics;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>
/// The unprivileged user Wayland compositors and their clients run as: they refuse to run as
/// root. Made once when the tests run as root; otherwise the tests run as themselves.
/// </summary>
internal static class TestUser
{
    public const string Name = "bettascape-test";

    private static readonly Lazy<string?> Problem = new(Ensure);

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Why the user cannot be had, or null when it is there.</summary>
    public static string? Unavailable => Problem.Value;

    /// <summary>A start for <paramref name="program"/> as the test user, with exactly <paramref name="environment"/>.</summary>
    public static ProcessStartInfo Start(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var start = new ProcessStartInfo(IsRoot ? "runuser" : "env")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (IsRoot)
        {
            start.ArgumentList.Add("-u");
            start.ArgumentList.Add(Name);
            start.ArgumentList.Add("--");
            start.ArgumentList.Add("env");
        }
        start.ArgumentList.Add("-i");
        foreach (var (key, value) in environment) start.ArgumentList.Add($"{key}={value}");
        start.ArgumentList.Add(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Gives the test user a folder of its own (mode 700).</summary>
    public static void Own(string path)
    {
        if (!IsRoot) return;
        Run("chown", "-R", $"{Name}:{Name}", path);
        Run("chmod", "700", path);
    }

    private static string? Ensure()
    {
        if (!IsRoot) return null;
        if (Run("id", "-u", Name) == 0) return null;
        return Run("useradd", "--system", "--create-home", "--shell", "/usr/sbin/nologin", Name) == 0
            ? null
            : $"cannot create the user {Name} for the compositor (useradd failed).";
    }

    private static int Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
