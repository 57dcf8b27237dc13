using System.Diagnostics;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>
/// A private Xvfb server on a free display with a window manager (openbox unless asked otherwise)
/// managing it, and the programs started in it; all end with Dispose.
/// </summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process _server;
    private readonly List<Process> _programs = new();
    private readonly List<string> _temporary = new();
    private readonly List<string> _temporaryFolders = new();

    private XvfbSession(Process server, string display, XConnection connection)
    {
        _server = server;
        Display = display;
        Connection = connection;
        Environment["DISPLAY"] = display;
    }

    public string Display { get; }

    /// <summary>What programs in this session need: the display, and the session bus when there is one.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    /// <summary>A connection of the test's own, for looking at and making windows.</summary>
    public XConnection Connection { get; }

    public static XvfbSession Start(int width = 1280, int height = 720, TestWindowManager windowManager = TestWindowManager.Openbox)
    {
        // -displayfd picks a free display and prints its number once the server listens; -noreset
        // keeps it from hanging up on a client that connects as the last one leaves.
        var server = Process.Start(new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Kill(server);
            throw new InvalidOperationException("Xvfb did not start.");
        }
        string display = ":" + line.Result.Trim();
        var connection = XConnection.TryOpen(display, out string problem)
            ?? throw new InvalidOperationException($"Cannot reach the new Xvfb: {problem}");
        var session = new XvfbSession(server, display, connection);
        try
        {
            session.StartWindowManager(windowManager);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    private Process? _windowManager;

    /// <summary>Ends the window manager, as when it crashes or its user quits it with nothing in its place.</summary>
    public void StopWindowManager()
    {
        if (_windowManager is null) return;
        Kill(_windowManager);
        _windowManager = null;
    }

    private void StartWindowManager(TestWindowManager windowManager)
    {
        int before = _programs.Count;
        switch (windowManager)
        {
            case TestWindowManager.None:
                return;
            case TestWindowManager.Openbox:
                StartProgram("openbox", "--sm-disable");
                break;
            case TestWindowManager.I3:
                // A config of our own (the packaged one starts a first-run wizard), with its bar
                // at the bottom as the packaged one has it.
                string config = Path.Combine(Path.GetTempPath(), $"bettascape-i3-{System.Environment.ProcessId}-{Guid.NewGuid():N}.conf");
                File.WriteAllText(config, "# i3 config file (v4)\nfont pango:DejaVu Sans Mono 8\nfor_window [class=\"XTerm\"] floating enable\n"
                    + (ToolPath.Find("i3bar") is null ? "" : "bar {\n  position bottom\n}\n"));
                _temporary.Add(config);
                StartProgram("i3", "-c", config);
                break;
            case TestWindowManager.Xfwm4:
                StartSessionBus();
                StartProgram("xfwm4", "--compositor=off", "--sm-client-disable");
                break;
            case TestWindowManager.Dwm:
                StartProgram("dwm");
                break;
            case TestWindowManager.Awesome:
                // Its packaged configuration, with the bar at the top, as a new user has it.
                StartProgram("awesome");
                break;
            case TestWindowManager.Spectrwm:
                StartProgram("spectrwm");
                break;
            case TestWindowManager.Fluxbox:
                StartProgram("fluxbox", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.Bspwm:
                // bspwm does nothing without its start-up script: one desktop, and the terminal
                // floating, as its users make their terminals leave the desktop bare.
                StartProgram("bspwm", redirect: true, OwnHome(), "-c", Script("bspwmrc",
                    "#!/bin/sh\nbspc monitor -d one two\nbspc rule -a XTerm state=floating\n"));
                break;
            case TestWindowManager.Herbstluftwm:
                StartProgram("herbstluftwm", redirect: true, OwnHome(), "-c", Script("autostart",
                    "#!/bin/sh\nherbstclient rule class=XTerm floating=on\n"));
                break;
            case TestWindowManager.Xmonad:
                StartProgram("xmonad", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.Icewm:
                StartProgram("icewm", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.Jwm:
                StartProgram("jwm", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.Fvwm3:
                StartProgram("fvwm3", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.Marco:
                StartSessionBus();
                StartProgram("marco", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.Metacity:
                StartSessionBus();
                StartProgram("metacity", redirect: true, OwnHome(), []);
                break;
            case TestWindowManager.KwinX11:
                StartSessionBus();
                StartProgram("kwin_x11", redirect: true, OwnHome(), []);
                break;
        }
        if (_programs.Count == before) throw new InvalidOperationException($"{windowManager} was not started.");
        _windowManager = _programs[^1];
        if (!Eventually(() => Connection.ReadLongs(Connection.Root, "_NET_SUPPORTING_WM_CHECK") is [_], TimeSpan.FromSeconds(15))
            || !WindowManagerTakesWindows(Connection))
            throw new InvalidOperationException($"{windowManager} did not start managing the display.");
    }

    // xfwm4 and xfdesktop keep their settings in xfconfd, reached over the session bus.
    private void StartSessionBus()
    {
        var bus = StartProgram("dbus-daemon", redirect: false, "--session", "--nofork", "--print-address=1");
        var line = bus.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
            throw new InvalidOperationException("dbus-daemon did not start.");
        Environment["DBUS_SESSION_BUS_ADDRESS"] = line.Result.Trim();
    }

    /// <summary>Starts a program in the session (its output dropped); it ends with the session.</summary>
    public Process StartProgram(string program, params string[] arguments) => StartProgram(program, redirect: true, arguments);

    /// <summary>Runs a program in the session (a window manager's client command) and waits for it to end.</summary>
    public void Run(string program, params string[] arguments)
    {
        using var process = StartProgram(program, redirect: true, null, arguments);
        if (!process.WaitForExit(10_000)) throw new InvalidOperationException($"{program} did not finish.");
        process.WaitForExit();
        _programs.Remove(process);
    }

    private Process StartProgram(string program, bool redirect, params string[] arguments) => StartProgram(program, redirect, null, arguments);

    // Window managers write their first-run files into the home: one of the session's own, as a new user's.
    private Dictionary<string, string?> OwnHome()
    {
        string home = Path.Combine(Path.GetTempPath(), $"bettascape-home-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        _temporaryFolders.Add(home);
        return new() { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"), ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache") };
    }

    private string Script(string name, string text)
    {
        string path = Path.Combine(Path.GetTempPath(), $"bettascape-{name}-{System.Environment.ProcessId}-{Guid.NewGuid():N}");
        File.WriteAllText(path, text);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _temporary.Add(path);
        return path;
    }

    private Process StartProgram(string program, bool redirect, Dictionary<string, string?>? more, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (key, value) in Environment) start.Environment[key] = value;
        foreach (var (key, value) in more ?? []) start.Environment[key] = value;
        var process = Process.Start(start)!;
        _programs.Add(process);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        if (redirect)
        {
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
        }
        return process;
    }

    // openbox announces itself before it has finished starting, and a window mapped in between
    // can be lost; a window it does manage shows that it is ready.
    private static bool WindowManagerTakesWindows(XConnection connection)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            ulong probe = TestWindowFactory.Create(connection, new PixelRect(0, 0, 50, 50), "probe", fullScreen: false);
            bool managed = Eventually(() => TestWindowFactory.Stacking(connection).Contains(probe), TimeSpan.FromSeconds(0.5));
            TestWindowFactory.Destroy(connection, probe);
            if (!managed) continue;
            // spectrwm keeps a destroyed window in its client list until its next event.
            Eventually(() => !TestWindowFactory.Stacking(connection).Contains(probe), TimeSpan.FromSeconds(2));
            return true;
        }
        return false;
    }

    /// <summary>Polls <paramref name="condition"/> until it holds or the time is up.</summary>
    public static bool Eventually(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    public void Dispose()
    {
        Connection.Dispose();
        // Newest first: clients before the window manager, the bus last.
        for (int i = _programs.Count - 1; i >= 0; i--) Kill(_programs[i]);
        Kill(_server);
        foreach (var path in _temporary) File.Delete(path);
        foreach (var path in _temporaryFolders)
        {
            try { Directory.Delete(path, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
