using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Bettascape.Tests.Desktop.Wayland;

namespace Bettascape.Tests.Desktop.Gnome;

/// <summary>
/// A headless GNOME Shell of the test's own, run as the unprivileged test user with a private
/// session bus (and a private system bus where the machine runs none), in a runtime folder of
/// its own, with a test-only extension that turns on the shell's unsafe mode so that the test can
/// ask it through Eval and take screenshots. Run as root, the shell gets a private mount namespace
/// with an X socket folder of its own and, where /run/systemd/seats exists without a logind, with
/// /run/systemd hidden so that the shell runs without logind.
/// Everything it started ends with Dispose.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class GnomeShellSession : IDisposable
{
    /// <summary>The uuid of the extension that lets the tests ask the shell.</summary>
    public const string TestExtension = "unsafe-mode@bettascape.test";

    private readonly SessionClients _clients = new();
    private readonly ClientProcess _shell;
    private readonly Dictionary<string, string> _environment;

    private GnomeShellSession(string root, ClientProcess shell, Dictionary<string, string> environment)
    {
        Root = root;
        _shell = shell;
        _environment = environment;
    }

    /// <summary>The session's runtime folder (XDG_RUNTIME_DIR), owned by the test user.</summary>
    public string Root { get; }

    public string Home => Path.Combine(Root, "home");

    /// <summary>What the shell printed.</summary>
    public IReadOnlyCollection<string> ShellLines => _shell.Lines;

    /// <summary>Why a shell cannot be started here, or null.</summary>
    public static string? Unavailable()
    {
        foreach (var tool in new[] { "gnome-shell", "dbus-run-session", "dbus-daemon", "gdbus", "gsettings", "Xwayland" })
            if (global::Bettascape.Tests.Desktop.X11.ToolPath.Find(tool) is null) return $"{tool} is not installed.";
        return TestUser.Unavailable;
    }

    /// <summary>
    /// Starts the shell with virtual monitors of the given sizes, the test extension and, when
    /// <paramref name="withWallpaperExtension"/>, the wallpaper's extension built for it and enabled.
    /// </summary>
    public static GnomeShellSession Start(bool withWallpaperExtension = true, params string[] monitors)
    {
        // Shells started at once (other test runs on the machine) can pick the same X display
        // for their XWayland, and the loser ends: starts take turns, and one that ended is tried again.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var turn = TakeStartTurn();
                return StartOnce(withWallpaperExtension, monitors);
            }
            catch (ShellEndedException) when (attempt < 3)
            {
            }
        }
    }

    private sealed class ShellEndedException(string message) : InvalidOperationException(message);

    private static FileStream TakeStartTurn()
    {
        string path = Path.Combine(Path.GetTempPath(), "bettascape-gnome-shell-start.lock");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                Thread.Sleep(100);
            }
        }
    }

    private static GnomeShellSession StartOnce(bool withWallpaperExtension, string[] monitors)
    {
        if (Unavailable() is { } why) throw new InvalidOperationException(why);
        if (monitors.Length == 0) monitors = ["1280x720"];
        string root = Path.Combine(Path.GetTempPath(), $"bettascape-gs-{Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);
        string home = Path.Combine(root, "home");
        string extensions = Path.Combine(home, ".local", "share", "gnome-shell", "extensions");
        Directory.CreateDirectory(Path.Combine(extensions, TestExtension));
        File.WriteAllText(Path.Combine(extensions, TestExtension, "metadata.json"),
            $$"""{"uuid": "{{TestExtension}}", "name": "Unsafe mode for tests", "description": "Lets the tests use Eval and Screenshot.", "shell-version": ["43", "44", "45", "46", "47", "48", "49"]}""");
        File.WriteAllText(Path.Combine(extensions, TestExtension, "extension.js"),
            "function init() { return { enable() { global.context.unsafe_mode = true; }, disable() { global.context.unsafe_mode = false; } }; }\n");
        var enabled = new List<string> { TestExtension };
        if (withWallpaperExtension)
        {
            InstallWallpaperExtension(Path.Combine(extensions, WallpaperExtension));
            enabled.Add(WallpaperExtension);
        }

        bool systemBus = File.Exists("/run/dbus/system_bus_socket");
        var script = new StringBuilder("#!/bin/sh\n");
        // Each bus is a dbus-run-session's, which ends it when what it runs ends, however the shell ends.
        script.Append(systemBus
            ? $"exec dbus-run-session -- {root}/shell.sh\n"
            : $"exec dbus-run-session -- sh -c 'DBUS_SYSTEM_BUS_ADDRESS=\"$DBUS_SESSION_BUS_ADDRESS\" exec dbus-run-session -- {root}/shell.sh'\n");
        File.WriteAllText(Path.Combine(root, "session.sh"), script.ToString());
        string list = "[" + string.Join(", ", enabled.Select(e => $"'{e}'")) + "]";
        File.WriteAllText(Path.Combine(root, "shell.sh"),
            "#!/bin/sh\n" +
            $"echo \"$DBUS_SESSION_BUS_ADDRESS\" > {root}/bus-address.new && mv {root}/bus-address.new {root}/bus-address\n" +
            $"gsettings set org.gnome.shell enabled-extensions \"{list}\"\n" +
            // No banner (the shell announces its unsafe mode) over what the tests look at.
            "gsettings set org.gnome.desktop.notifications show-banners false\n" +
            "exec gnome-shell --headless --wayland " + string.Join(' ', monitors.Select(m => $"--virtual-monitor {m}")) + "\n");
        foreach (var name in new[] { "session.sh", "shell.sh" })
            File.SetUnixFileMode(Path.Combine(root, name), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        TestUser.Own(root);

        var environment = BaseEnvironment(root);
        var start = TestUser.Start(Path.Combine(root, "session.sh"), [], environment);
        if (TestUser.IsRoot)
        {
            // unshare -m sh -c 'mount ...; exec runuser ...': a private mount namespace for the shell
            // only. Its own empty /tmp/.X11-unix, as mutter does not clear a stale socket left there
            // by an X server that was killed, and ends when it meets one; clients reach XWayland by
            // its abstract socket, which every namespace shares.
            var mounts = "mount -t tmpfs -o mode=1777 tmpfs /tmp/.X11-unix";
            if (HideSystemdSeats()) mounts += " && mount -t tmpfs tmpfs /run/systemd";
            var inner = string.Join(' ', new[] { start.FileName }.Concat(start.ArgumentList).Select(ShellQuote));
            var wrapped = new ProcessStartInfo("unshare")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-m", "--propagation", "private", "sh", "-c", $"mkdir -p /tmp/.X11-unix && {mounts} && exec {inner}" })
                wrapped.ArgumentList.Add(a);
            start = wrapped;
        }
        var shell = ClientProcess.Start(start);
        var session = new GnomeShellSession(root, shell, environment);
        try
        {
            if (!Wait.Until(() => File.Exists(Path.Combine(root, "bus-address")) || shell.Process.HasExited, TimeSpan.FromSeconds(20)))
                throw new InvalidOperationException("the session bus did not start: " + string.Join('\n', shell.Lines.TakeLast(10)));
            environment["DBUS_SESSION_BUS_ADDRESS"] = File.ReadAllText(Path.Combine(root, "bus-address")).Trim();
            // The shell is up when Eval answers, which needs the test extension enabled.
            string? display = null;
            bool up = Wait.Until(() =>
            {
                if (shell.Process.HasExited) return true;
                display = session.TryEval("GLib.getenv('DISPLAY')");
                return display is { Length: > 2 };
            }, TimeSpan.FromSeconds(60));
            if (shell.Process.HasExited)
                throw new ShellEndedException("gnome-shell ended while starting: " + string.Join('\n', shell.Lines.TakeLast(15)));
            if (!up || display is null)
                throw new InvalidOperationException("gnome-shell did not start: " + string.Join('\n', shell.Lines.TakeLast(15)));
            environment["DISPLAY"] = Unquote(display);
            environment["XAUTHORITY"] = Unquote(session.Eval("GLib.getenv('XAUTHORITY')"));
            environment["WAYLAND_DISPLAY"] = "wayland-0";
            // Started on the overview, as GNOME does; the tests look at the desktop first.
            bool started = session.WaitFor("!Main.layoutManager._startingUp && !Main.overview.animationInProgress", TimeSpan.FromSeconds(20));
            session.Eval("Main.overview.hide(); true");
            if (!started || !session.WaitFor("!Main.overview.visible && !Main.overview.animationInProgress", TimeSpan.FromSeconds(20)))
                throw new InvalidOperationException("gnome-shell did not finish starting: " + string.Join('\n', shell.Lines.TakeLast(15)));
            return session;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>The wallpaper extension's uuid.</summary>
    public const string WallpaperExtension = global::Bettascape.Desktop.Gnome.GnomeShellExtension.Uuid;

    /// <summary>Builds the wallpaper's extension (copied beside the tests) into <paramref name="target"/>, for the installed shell or the major version given.</summary>
    public static void InstallWallpaperExtension(string target, string? shellMajor = null)
    {
        string build = Path.Combine(AppContext.BaseDirectory, "gnome-extension", "build.sh");
        var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(build);
        start.ArgumentList.Add(target);
        if (shellMajor is not null) start.ArgumentList.Add(shellMajor);
        using var run = Process.Start(start)!;
        string said = run.StandardError.ReadToEnd() + run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        if (run.ExitCode != 0) throw new InvalidOperationException($"the extension's build failed: {said}");
    }

    /// <summary>Runs a program as the test user inside the session (Wayland, XWayland and the session bus).</summary>
    public ClientProcess Client(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? extra = null) =>
        _clients.Start(_environment, program, arguments, extra);

    /// <summary>Runs `bettascape` (a copy the test user can read) inside the session.</summary>
    public ClientProcess Bettascape(params string[] arguments) => _clients.Bettascape(_environment, arguments);

    /// <summary>Runs a short command in the session and returns its exit code and output.</summary>
    public (int Code, string Output) Run(string program, params string[] arguments)
    {
        using var run = Client(program, arguments);
        if (!run.Process.WaitForExit(20_000)) throw new TimeoutException($"{program} {string.Join(' ', arguments)} did not end.");
        run.Process.WaitForExit();
        return (run.Process.ExitCode, string.Join('\n', run.Lines));
    }

    /// <summary>Evaluates JavaScript in the shell; returns the result as JSON text. Throws when the shell refuses it.</summary>
    public string Eval(string script) =>
        TryEval(script, out string result) ? result : throw new InvalidOperationException($"Eval failed: {result} (script: {script})");

    /// <summary>Waits until the JavaScript <paramref name="condition"/> is true in the shell.</summary>
    public bool WaitFor(string condition, TimeSpan limit) =>
        Wait.Until(() => TryEval($"!!({condition})", out string r) && r == "true", limit);

    private string? TryEval(string script) => TryEval(script, out string result) ? result : null;

    private bool TryEval(string script, out string result)
    {
        var (code, output) = Run("gdbus", "call", "--session", "--dest", "org.gnome.Shell", "--object-path", "/org/gnome/Shell",
            "--method", "org.gnome.Shell.Eval", script);
        var m = EvalReply().Match(output.Trim());
        if (code != 0 || !m.Success)
        {
            result = output;
            return false;
        }
        result = Unescape(m.Groups[2].Value);
        return m.Groups[1].Value == "true";
    }

    /// <summary>The whole screen as the shell draws it.</summary>
    public Pixels Screenshot()
    {
        string file = Path.Combine(Root, $"shot-{Guid.NewGuid():N}.png");
        var (code, output) = Run("gdbus", "call", "--session", "--dest", "org.gnome.Shell.Screenshot", "--object-path", "/org/gnome/Shell/Screenshot",
            "--method", "org.gnome.Shell.Screenshot.Screenshot", "false", "false", file);
        if (code != 0 || !File.Exists(file)) throw new InvalidOperationException($"the screenshot failed: {output}");
        var shot = Pixels.ReadPng(file);
        LastScreenshot = file;
        return shot;
    }

    /// <summary>The file of the last screenshot (kept until the session ends).</summary>
    public string? LastScreenshot { get; private set; }

    public void Dispose()
    {
        _clients.Dispose();
        _shell.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>A JSON string's text (the shell's Eval answers in JSON).</summary>
    public static string Unquote(string json) =>
        json.Length >= 2 && json[0] == '"' && json[^1] == '"' ? System.Text.Json.JsonSerializer.Deserialize<string>(json)! : json;

    // Seats without a logind to serve them would send the shell down its logind path, which fails.
    private static bool HideSystemdSeats()
    {
        if (!Directory.Exists("/run/systemd/seats")) return false;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "systemd-logind") return false;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return true;
    }

    private static Dictionary<string, string> BaseEnvironment(string root) => new()
    {
        ["HOME"] = Path.Combine(root, "home"),
        ["XDG_RUNTIME_DIR"] = root,
        ["XDG_CONFIG_HOME"] = Path.Combine(root, "home", ".config"),
        ["XDG_DATA_HOME"] = Path.Combine(root, "home", ".local", "share"),
        ["XDG_STATE_HOME"] = Path.Combine(root, "home", ".local", "state"),
        ["XDG_CACHE_HOME"] = Path.Combine(root, "home", ".cache"),
        ["XDG_CURRENT_DESKTOP"] = "GNOME",
        ["XDG_SESSION_TYPE"] = "wayland",
        ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
        ["LANG"] = "C.UTF-8",
    };

    private static string ShellQuote(string s) => "'" + s.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    // gdbus prints the reply as a GVariant: (true, 'text') or (true, "text").
    [GeneratedRegex("""^\((true|false), ['"](.*)['"]\)$""", RegexOptions.Singleline)]
    private static partial Regex EvalReply();

    private static string Unescape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                sb.Append(c);
                continue;
            }
            char n = text[++i];
            switch (n)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'u' when i + 4 < text.Length:
                    sb.Append((char)int.Parse(text.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: sb.Append(n); break;
            }
        }
        return sb.ToString();
    }
}
