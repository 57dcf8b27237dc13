using Bettascape.Desktop;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// Whether windows cover one Wayland output, by the same rules as on X11 (<see cref="CoverPause"/>):
/// full-screen and maximised states from the foreign toplevel protocol (KDE's window management
/// protocol on KWin), and, on sway, the window
/// tree, where tiled windows cover an output without any state saying so. Where the compositor
/// tells neither, it says so once and never counts the output as covered.
/// </summary>
public sealed class WaylandCoverWatch : IDisposable
{
    private static readonly TimeSpan TreePoll = TimeSpan.FromMilliseconds(500);
    private readonly WaylandConnection _connection;
    private readonly WaylandOutput _output;
    private readonly TextWriter _error;
    private readonly SwayWindows? _sway;
    private readonly Func<(int Width, int Height)>? _logicalSize;
    private readonly Thread? _thread;
    private readonly ManualResetEventSlim _stop = new();
    private volatile int _policy = (int)CoverPause.Maximised;
    private volatile bool _treeCoversOutput;
    private volatile bool _treeCoversWorkArea;

    /// <param name="logicalSize">The output's size in the layout's logical pixels (the surface's), where KDE's window places are matched.</param>
    public WaylandCoverWatch(WaylandConnection connection, WaylandOutput output, TextWriter error, Func<(int Width, int Height)>? logicalSize = null)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
        _logicalSize = logicalSize;
        _sway = output.Name.Length > 0 ? SwayWindows.TryConnect(out _) : null;
        if (_sway is null && connection.Toplevels is null && connection.PlasmaWindows is null)
            error.WriteLine("bettascape: this compositor tells nothing of the windows over the wallpaper (no zwlr_foreign_toplevel_manager_v1, no org_kde_plasma_window_management, no sway IPC), so it keeps drawing under a maximised or tiled window; it still rests while the compositor asks for no frames.");
        if (_sway is not null)
        {
            _thread = new Thread(WatchTree) { IsBackground = true, Name = "bettascape wayland cover" };
            _thread.Start();
        }
    }

    /// <summary>Which windows pause the wallpaper; any thread.</summary>
    public CoverPause Policy
    {
        get => (CoverPause)_policy;
        set => _policy = (int)value;
    }

    /// <summary>Whether the output is covered now by the rules of <see cref="Policy"/>; frame-loop thread.</summary>
    public bool Covered
    {
        get
        {
            var policy = Policy;
            if (policy == CoverPause.Never) return false;
            if (_connection.Toplevels is { Finished: false } toplevels && toplevels.Covers(_output, policy == CoverPause.Maximised)) return true;
            if (_connection.PlasmaWindows is { } windows && LogicalRect() is { } rect && windows.Covers(rect, policy == CoverPause.Maximised, _connection.PlasmaDesktops?.Active)) return true;
            // A maximised window leaves only the bars; tiled windows over all the workspace do the same.
            return _treeCoversOutput || (policy == CoverPause.Maximised && _treeCoversWorkArea);
        }
    }

    // The output's place in the layout: its corner from the output, its size from the surface
    // (a fractional scale leaves the mode's pixels no whole multiple of it).
    private PixelRect? LogicalRect()
    {
        var (width, height) = _logicalSize?.Invoke() ?? (_output.Width / _output.Scale, _output.Height / _output.Scale);
        return width > 0 && height > 0 ? new PixelRect(_output.X, _output.Y, width, height) : null;
    }

    public void Dispose()
    {
        _stop.Set();
        _thread?.Join(TimeSpan.FromSeconds(3));
        _sway?.Dispose();
        _stop.Dispose();
    }

    /// <summary>Whether the windows of <paramref name="layout"/> together cover the output, and the part left by the bars.</summary>
    public static (bool Output, bool WorkArea) CoveredBy(SwayOutputLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var windows = layout.Windows.Select(Pixels).ToList();
        return (VisibilityRules.CoveredTogether(Pixels(layout.Output), windows), VisibilityRules.CoveredTogether(Pixels(layout.WorkArea), windows));
    }

    private static PixelRect Pixels(LayoutRect r) => new(r.X, r.Y, r.Width, r.Height);

    private void WatchTree()
    {
        do
        {
            try
            {
                var layout = _sway!.Query(_output.Name);
                (_treeCoversOutput, _treeCoversWorkArea) = layout is null ? (false, false) : CoveredBy(layout);
            }
            catch (IOException e)
            {
                _treeCoversOutput = _treeCoversWorkArea = false;
                _error.WriteLine($"bettascape: {e.Message}; tiled windows no longer pause the wallpaper.");
                return;
            }
        }
        while (!_stop.Wait(TreePoll));
    }
}
