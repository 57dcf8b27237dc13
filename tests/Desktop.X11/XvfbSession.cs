using System.Diagnostics;
using Bettascape.Desktop.X11;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>A private Xvfb server on a free display with openbox managing it; both end with Dispose.</summary>
public sealed class XvfbSession : IDisposable
{
    private readonly Process _server;
    private readonly Process? _windowManager;

    private XvfbSession(Process server, Process? windowManager, string display, XConnection connection)
    {
        _server = server;
        _windowManager = windowManager;
        Display = display;
        Connection = connection;
    }

    public string Display { get; }

    /// <summary>A connection of the test's own, for looking at and making windows.</summary>
    public XConnection Connection { get; }

    public static XvfbSession Start(int width = 1280, int height = 720)
    {
        // -displayfd picks a free display and prints its number once the server listens.
        var server = Process.Start(new ProcessStartInfo("Xvfb")
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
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
        var start = new ProcessStartInfo("openbox") { ArgumentList = { "--sm-disable" }, UseShellExecute = false,
            RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = display;
        var wm = Process.Start(start)!;
        wm.OutputDataReceived += (_, _) => { };
        wm.ErrorDataReceived += (_, _) => { };
        wm.BeginOutputReadLine();
        wm.BeginErrorReadLine();
        var session = new XvfbSession(server, wm, display, connection);
        if (!Eventually(() => connection.ReadLongs(connection.Root, "_NET_SUPPORTING_WM_CHECK") is [_], TimeSpan.FromSeconds(10))
            || !WindowManagerTakesWindows(connection))
        {
            session.Dispose();
            throw new InvalidOperationException("openbox did not start managing the display.");
        }
        return session;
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
            if (managed)
                return Eventually(() => !TestWindowFactory.Stacking(connection).Contains(probe), TimeSpan.FromSeconds(0.5));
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
        if (_windowManager != null) Kill(_windowManager);
        Kill(_server);
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
