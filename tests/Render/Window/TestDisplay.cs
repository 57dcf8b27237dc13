using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bettascape.Tests.Render.Window;

/// <summary>
/// The X display the window tests draw on: a private Xvfb started once for the test process
/// when Xvfb is installed, else the session's own display. Unavailable only when neither exists.
/// </summary>
internal static partial class TestDisplay
{
    private static readonly Lazy<(string? Display, Process? Server, string? Problem)> Server = new(Start);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "Window tests run on Linux only.";
            if (FindTool("Xvfb") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return "No X server can be started: Xvfb is not installed (apt-get install xvfb) and DISPLAY is not set.";
            return null;
        }
    }

    /// <summary>The display name (":N"); starts Xvfb on first use and throws if it cannot.</summary>
    public static string Name
    {
        get
        {
            var s = Server.Value;
            return s.Display ?? throw new InvalidOperationException(s.Problem);
        }
    }

    /// <summary>Points this process's native environment at the test display (GLFW reads it there).</summary>
    public static void UseForThisProcess()
    {
        var name = Name;
        Environment.SetEnvironmentVariable("DISPLAY", name);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        setenv("DISPLAY", name, 1);
        unsetenv("WAYLAND_DISPLAY");
    }

    private static (string?, Process?, string?) Start()
    {
        if (FindTool("Xvfb") is null)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(existing) ? (null, null, "No X server: Xvfb is missing and DISPLAY is unset.") : (existing, null, null);
        }
        // -displayfd picks a free display and prints its number once the server listens. Without
        // -noreset the server resets whenever its last client leaves, and hangs up on a client that
        // connects meanwhile: the test programs come and go, so one would fail to open the display.
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            return (null, null, "Xvfb is installed but did not start.");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (!server.HasExited) server.Kill(); } catch (InvalidOperationException) { }
        };
        return (":" + line.Result.Trim(), server, null);
    }

    private static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
