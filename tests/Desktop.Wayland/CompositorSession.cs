using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bettascape.Desktop;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>
/// A headless Wayland compositor of the test's own (sway, or weston for a compositor without the
/// layer shell), run as the unprivileged test user in a private runtime folder, with its clients.
/// Everything it started ends with Dispose.
/// </summary>
public sealed class CompositorSession : IDisposable
{
    internal static readonly Lazy<string> AppCopy = new(CopyApp);
    private readonly SessionClients _clients = new();
    private readonly ClientProcess _compositor;

    private CompositorSession(string root, string socket, ClientProcess compositor)
    {
        Root = root;
        Socket = socket;
        _compositor = compositor;
    }

    /// <summary>The session's runtime folder (XDG_RUNTIME_DIR), owned by the test user.</summary>
    public string Root { get; }

    /// <summary>The WAYLAND_DISPLAY of the compositor.</summary>
    public string Socket { get; }

    /// <summary>Why a session cannot be started here, or null.</summary>
    public static string? Unavailable(string compositor) =>
        Desktop.X11.ToolPath.Find(compositor) is null ? $"{compositor} is not installed."
        : TestUser.Unavailable;

    /// <summary>
    /// The callback runs inside Start once the folder exists, so the configuration file is written
    /// before the folder is given to the test user.
    /// </summary>
    public static CompositorSession StartSway(string config = "default_border none\n") => Start("sway", root =>
    {
        File.WriteAllText(Path.Combine(root, "sway.conf"), config);
        return ["-c", Path.Combine(root, "sway.conf")];
    }, new Dictionary<string, string>
    {
        ["WLR_BACKENDS"] = "headless",
        ["WLR_RENDERER"] = "pixman",
        ["WLR_LIBINPUT_NO_DEVICES"] = "1",
    });

    /// <summary>
    /// KWin on its virtual backend, one output of <paramref name="width"/>x<paramref name="height"/>
    /// logical pixels at <paramref name="scale"/>, on a private session bus the test can reach too
    /// (for screenshots); KDE's restricted globals (window management, fake input) are offered to
    /// every client unless <paramref name="checkPermissions"/>, as KWin does for the programs whose desktop entries ask for them.
    /// </summary>
    /// <param name="checkPermissions">KWin as a session runs it: its restricted globals only for the programs whose desktop entries ask for them.</param>
    /// <param name="desktops">How many virtual desktops KWin makes.</param>
    public static CompositorSession StartKwin(double scale = 1, int width = 1280, int height = 720, bool checkPermissions = false, int desktops = 1) => Start("kwin_wayland", root =>
    {
        Directory.CreateDirectory(Path.Combine(root, "home", ".config"));
        File.WriteAllText(Path.Combine(root, "home", ".config", "kwinrc"), FormattableString.Invariant($"[Desktops]\nNumber={desktops}\nRows=1\n"));
        // A copy, without the file capability the package gives it: where the container's
        // bounding set lacks that capability, exec of the installed file fails.
        string kwin = Path.Combine(root, "kwin_wayland");
        File.Copy(ToolPathOf("kwin_wayland"), kwin);
        File.WriteAllText(Path.Combine(root, "bus.conf"), BusConfig(Path.Combine(root, "bus")));
        // KWin lets a program take screenshots where a desktop entry for its executable asks for it.
        string applications = Path.Combine(root, "home", ".local", "share", "applications");
        Directory.CreateDirectory(applications);
        File.WriteAllText(Path.Combine(applications, "bettascape-tests.desktop"),
            $"[Desktop Entry]\nType=Application\nName=Bettascape tests\nNoDisplay=true\nExec={Path.Combine(AppCopy.Value, "Bettascape.KwinHelper")}\nX-KDE-DBUS-Restricted-Interfaces=org.kde.KWin.ScreenShot2\n");
        return [$"--config-file={Path.Combine(root, "bus.conf")}", "--", kwin, "--virtual", "--no-lockscreen", "--no-global-shortcuts",
            "--socket", "wayland-test", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--scale", scale.ToString(CultureInfo.InvariantCulture)];
    }, checkPermissions ? [] : new Dictionary<string, string>
    {
        ["KWIN_WAYLAND_NO_PERMISSION_CHECKS"] = "1",
    }, launcher: "dbus-run-session");

    /// <summary>The session bus of a KWin session (null for the others).</summary>
    public string? Bus => File.Exists(Path.Combine(Root, "bus.conf")) ? $"unix:path={Path.Combine(Root, "bus")}" : null;

    // A session bus that the test (root) may use beside the session's own user.
    private static string BusConfig(string socket) => $$"""
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:path={{socket}}</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow user="*"/>
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    private static string ToolPathOf(string name) => Desktop.X11.ToolPath.Find(name) ?? throw new InvalidOperationException($"{name} is not installed.");

    /// <summary>
    /// The fixed socket name begins with "wayland-", which is what Start looks for. It cannot clash
    /// with another session because each has its own folder.
    /// </summary>
    public static CompositorSession StartWeston() => Start("weston", _ =>
        ["--backend=headless-backend.so", "--socket=wayland-test", "--width=640", "--height=480", "--idle-time=0"],
        new Dictionary<string, string>());

    /// <summary>Runs a program as the test user inside the session (with <paramref name="input"/>, its standard input is the test's to write).</summary>
    public ClientProcess Client(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? extra = null, bool input = false) =>
        _clients.Start(Environment(Root, Socket), program, arguments, extra, input);

    /// <summary>Runs `bettascape` (a copy the test user can read) inside the session.</summary>
    public ClientProcess Bettascape(params string[] arguments) => _clients.Bettascape(Environment(Root, Socket), arguments);

    /// <summary>Runs `bettascape` with variables of its own besides the session's.</summary>
    public ClientProcess Bettascape(IReadOnlyDictionary<string, string> variables, params string[] arguments)
    {
        var env = Environment(Root, Socket);
        foreach (var (k, v) in variables) env[k] = v;
        return _clients.Bettascape(env, arguments);
    }

    /// <summary>The log every bettascape of the session writes (each process appends its lines).</summary>
    public string LogText()
    {
        string path = Path.Combine(Root, "home", ".local", "state", "bettascape", "bettascape.log");
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Runs the KWin tests' helper (a copy the test user can read) inside the session.</summary>
    internal ClientProcess KwinHelper(string[] arguments, bool input = false) =>
        Client(Path.Combine(AppCopy.Value, "Bettascape.KwinHelper"), arguments, new Dictionary<string, string>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = Bus ?? throw new InvalidOperationException("not a KWin session."),
            ["DOTNET_ROOT"] = SessionClients.DotnetRoot,
        }, input);

    /// <summary>Runs `swaymsg` with the arguments and returns what it printed.</summary>
    public string SwayMessage(params string[] arguments)
    {
        // The socket's full name is not known beforehand, so it is searched for. If none is found,
        // swaymsg runs without SWAYSOCK.
        string? ipc = Directory.GetFiles(Root, "sway-ipc.*.sock").FirstOrDefault();
        // This disposes the client here, though it also stays in the session's list; the second
        // Dispose does nothing.
        using var run = Client("swaymsg", arguments, ipc is null ? null : new Dictionary<string, string> { ["SWAYSOCK"] = ipc });
        if (!run.Process.WaitForExit(10_000)) throw new TimeoutException($"swaymsg {string.Join(' ', arguments)} did not answer.");
        return string.Join('\n', run.Lines);
    }

    /// <summary>The whole screen (every output) as grim sees it.</summary>
    public Pixels Screenshot(string? output = null)
    {
        // The file lies in the folder the test user owns, so grim can write it, and the random
        // name keeps screenshots apart.
        string file = Path.Combine(Root, $"shot-{Guid.NewGuid():N}.ppm");
        var args = new List<string> { "-t", "ppm" };
        if (output is not null) args.AddRange(["-o", output]);
        args.Add(file);
        using var run = Client("grim", args);
        if (!run.Process.WaitForExit(10_000) || run.Process.ExitCode != 0)
            throw new InvalidOperationException($"grim failed: {string.Join(' ', run.Lines)}");
        var shot = Pixels.ReadPpm(File.ReadAllBytes(file));
        File.Delete(file);
        return shot;
    }

    /// <summary>The whole screen as KWin sees it (its screenshot interface, which only a program named by a desktop entry may use).</summary>
    public Pixels KwinScreenshot()
    {
        string file = Path.Combine(Root, $"shot-{Guid.NewGuid():N}.ppm");
        using var run = KwinHelper(["screenshot", file]);
        if (!run.Process.WaitForExit(20_000) || run.Process.ExitCode != 0)
            throw new InvalidOperationException($"the KWin screenshot failed: {string.Join(' ', run.Lines)}");
        var shot = Pixels.ReadPpm(File.ReadAllBytes(file));
        File.Delete(file);
        return shot;
    }

    /// <summary>Ends the compositor as a crash or a session's end would, leaving its clients to find out.</summary>
    public void EndCompositor() => _compositor.Dispose();

    public void Dispose()
    {
        _clients.Dispose();
        _compositor.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static CompositorSession Start(string program, Func<string, string[]> arguments, Dictionary<string, string> extra, string? launcher = null)
    {
        if ((Unavailable(program) ?? (launcher is null ? null : Unavailable(launcher))) is { } why) throw new InvalidOperationException(why);
        string root = Path.Combine(Path.GetTempPath(), $"bettascape-wl-{System.Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(Path.Combine(root, "home"));
        var args = arguments(root);
        TestUser.Own(root);
        var env = Environment(root, socket: null);
        foreach (var (k, v) in extra) env[k] = v;
        var compositor = ClientProcess.Start(TestUser.Start(launcher ?? program, args, env));
        string? socket = null;
        bool up = Wait.Until(() =>
        {
            socket = Directory.GetFiles(root, "wayland-*").Select(Path.GetFileName).FirstOrDefault(n => n is not null && !n.EndsWith(".lock", StringComparison.Ordinal));
            return socket is not null && (program != "sway" || Directory.GetFiles(root, "sway-ipc.*.sock").Length > 0);
        }, TimeSpan.FromSeconds(15));
        if (!up || compositor.Process.HasExited)
        {
            string said = string.Join('\n', compositor.Lines.TakeLast(10));
            compositor.Dispose();
            throw new InvalidOperationException($"{program} did not start: {said}");
        }
        return new CompositorSession(root, socket!, compositor);
    }

    /// <summary>
    /// Points home, runtime, configuration, state and cache into the session's folder, so clients
    /// do not use the real user's. The method's name hides the system class, hence
    /// System.Environment elsewhere in this class.
    /// </summary>
    private static Dictionary<string, string> Environment(string root, string? socket)
    {
        var env = new Dictionary<string, string>
        {
            ["HOME"] = Path.Combine(root, "home"),
            ["XDG_RUNTIME_DIR"] = root,
            ["XDG_CONFIG_HOME"] = Path.Combine(root, "home", ".config"),
            ["XDG_STATE_HOME"] = Path.Combine(root, "home", ".local", "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(root, "home", ".cache"),
            ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
            ["LANG"] = "C.UTF-8",
        };
        if (socket is not null) env["WAYLAND_DISPLAY"] = socket;
        return env;
    }

    /// <summary>The test build (which holds the app) copied where the test user can read it.</summary>
    private static string CopyApp()
    {
        string target = Path.Combine(Path.GetTempPath(), $"bettascape-wl-app-{System.Environment.ProcessId}");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        // Sessions share the copy, so it is removed when the test process exits and not in a
        // session's Dispose.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(target, recursive: true); }
            catch (IOException) { }
        };
        return target;
    }
}

/// <summary>A child process with its output collected line by line; Dispose ends it and everything it started.</summary>
public sealed class ClientProcess : IDisposable
{
    /// <summary>
    /// Output and error lines arrive on background threads while a test reads, so the queue must be
    /// concurrent.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private bool _disposed;

    private ClientProcess(Process process)
    {
        Process = process;
        // Read now because Process.Id cannot be read once the Process is disposed.
        Id = process.Id;
    }

    /// <summary>The process id, kept past the end of the process.</summary>
    public int Id { get; }

    public Process Process { get; }

    public IReadOnlyCollection<string> Lines => _lines;

    public static ClientProcess Start(ProcessStartInfo start)
    {
        // The start info must redirect both streams, or beginning to read them throws. The
        // handlers are attached before reading begins, so no early line is missed.
        var client = new ClientProcess(Process.Start(start)!);
        // A null Data marks the end of the stream, not an empty line.
        client.Process.OutputDataReceived += (_, e) => { if (e.Data != null) client._lines.Enqueue(e.Data); };
        client.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) client._lines.Enqueue(e.Data); };
        client.Process.BeginOutputReadLine();
        client.Process.BeginErrorReadLine();
        return client;
    }

    /// <summary>
    /// Searches the lines from the beginning at each poll, so one printed before the call counts
    /// too.
    /// </summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan limit) => Wait.Until(() => _lines.Any(match), limit);

    /// <summary>Processes started by this one (through runuser and env), deepest last.</summary>
    public IReadOnlyList<int> Descendants()
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var process in ProcessList.All())
        {
            if (process.Status() is not { } status) continue;
            if (!children.TryGetValue(status.Parent, out var list)) children[status.Parent] = list = [];
            list.Add(process.Id);
        }
        var found = new List<int>();
        var queue = new Queue<int>([Id]);
        while (queue.Count > 0)
            if (children.TryGetValue(queue.Dequeue(), out var kids))
                foreach (var k in kids) { found.Add(k); queue.Enqueue(k); }
        return found;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The descendants are gathered before the first kill, because children of a dead parent
        // get a new one and could no longer be traced. Reversed, the list ends the deepest first
        // and this process last.
        foreach (int pid in Descendants().Reverse().Append(Id))
        {
            // A process may be gone already or refuse the kill; the rest must still be ended.
            try { System.Diagnostics.Process.GetProcessById(pid).Kill(); }
            catch (ArgumentException) { }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }
        Process.WaitForExit(5000);
        Process.Dispose();
    }
}

/// <summary>An RGB picture: a screenshot (grim's PPM) or a PNG file.</summary>
public sealed class Pixels
{
    private readonly byte[] _rgb;

    private Pixels(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the two pictures are the same, pixel for pixel.</summary>
    public bool SameAs(Pixels other) => other is not null && other.Width == Width && other.Height == Height && other._rgb.AsSpan().SequenceEqual(_rgb);

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows follow each other without padding, three bytes a pixel: at width 640, point (2, 1)
        // starts at byte 1926.
        int i = ((y * Width) + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>How many different colours a grid of samples over the rectangle holds (a drawn scene has many).</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1, int step = 16)
    {
        // The right and bottom edges are excluded. With the default step, 640 by 480 gives 40 by
        // 30, or 1200 samples, which is the most the count can reach.
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
            {
                var (r, g, b) = At(x, y);
                seen.Add((r << 16) | (g << 8) | b);
            }
        return seen.Count;
    }

    /// <summary>The picture in a PNG file (or any file the window library reads).</summary>
    public static Pixels ReadPng(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException($"{path} is not a picture.");
        try
        {
            var rgb = new byte[image.Width * image.Height * 3];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    int i = ((y * image.Width) + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.R, c.G, c.B);
                }
            return new Pixels(image.Width, image.Height, rgb);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public static Pixels ReadPpm(byte[] data)
    {
        int at = 0;
        // Reads the next header word and stops on the whitespace after it. The calls share one
        // position, so they must follow the header's order: format, width, height, largest value.
        string Token()
        {
            while (char.IsWhiteSpace((char)data[at])) at++;
            var sb = new StringBuilder();
            while (!char.IsWhiteSpace((char)data[at])) sb.Append((char)data[at++]);
            return sb.ToString();
        }
        if (Token() != "P6") throw new FormatException("not a binary PPM");
        int w = int.Parse(Token(), CultureInfo.InvariantCulture), h = int.Parse(Token(), CultureInfo.InvariantCulture);
        if (Token() != "255") throw new FormatException("PPM is not 8-bit");
        at++; // the single whitespace after the header
        // Data shorter than the header promises makes the slice throw; extra bytes are ignored.
        return new Pixels(w, h, data[at..(at + (w * h * 3))]);
    }
}

internal static class Wait
{
    /// <summary>
    /// The condition is tested before the time, so it runs at least once even with a zero limit.
    /// The wait can overrun by a pause and the condition's own running time, and an exception from
    /// the condition reaches the caller.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(50);
        }
    }
}
