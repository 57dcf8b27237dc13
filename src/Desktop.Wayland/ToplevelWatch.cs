using Bettascape.Desktop.Wayland.Protocols;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// Every toplevel window of the session with its states and outputs, from the wlroots foreign
/// toplevel protocol (sway, Hyprland, labwc, wayfire, river...). Frame-loop thread: the events
/// arrive while the connection is pumped.
/// </summary>
public sealed class ToplevelWatch : IDisposable
{
    private readonly ZwlrForeignToplevelManagerV1 _manager;
    private readonly List<Toplevel> _toplevels = [];
    private Toplevel? _lastActive;

    internal ToplevelWatch(ZwlrForeignToplevelManagerV1 manager)
    {
        _manager = manager;
        manager.OnToplevel = handle => _toplevels.Add(new Toplevel(handle, this));
        manager.OnFinished = () =>
        {
            Finished = true;
            _manager.Discard();
        };
    }

    /// <summary>The compositor stopped telling (the manager is gone).</summary>
    public bool Finished { get; private set; }

    /// <summary>How many toplevels there are now.</summary>
    public int Count => _toplevels.Count;

    /// <summary>
    /// Whether a shown (not minimised) toplevel on <paramref name="output"/> is full screen, or,
    /// with <paramref name="maximisedToo"/>, maximised.
    /// </summary>
    public bool Covers(WaylandOutput output, bool maximisedToo)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var t in _toplevels)
        {
            if (!t.Shown.Outputs.Contains(output.Proxy.Handle) || t.Shown.Minimised) continue;
            if (t.Shown.FullScreen || (maximisedToo && t.Shown.Maximised)) return true;
        }
        return false;
    }

    /// <summary>
    /// Asks the compositor to activate the window that last had the focus before ours: where a
    /// compositor leaves the keyboard nowhere once a background surface gives it up, it goes back.
    /// False when there is none to give it to.
    /// </summary>
    internal bool ActivateLast(Protocols.WlSeat seat)
    {
        if (_lastActive is not { } last || !_toplevels.Contains(last) || Finished) return false;
        last.Handle.Activate(seat);
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _toplevels) t.Handle.Destroy();
        _toplevels.Clear();
        if (!Finished && _manager.IsAlive) _manager.Stop();
        // The manager goes when the compositor says it has finished, or with the connection.
    }

    private sealed record State(bool Maximised, bool Minimised, bool FullScreen, bool Active, IReadOnlySet<nint> Outputs);

    // One toplevel: what its events say is gathered and takes effect on "done", as one change.
    private sealed class Toplevel
    {
        private readonly HashSet<nint> _outputs = [];
        private uint[] _states = [];

        public Toplevel(ZwlrForeignToplevelHandleV1 handle, ToplevelWatch watch)
        {
            Handle = handle;
            handle.OnOutputEnter = o => _outputs.Add(o);
            handle.OnOutputLeave = o => _outputs.Remove(o);
            handle.OnState = states => _states = states;
            handle.OnDone = () =>
            {
                Shown = new State(
                    Has(ZwlrForeignToplevelHandleV1.State.Maximized),
                    Has(ZwlrForeignToplevelHandleV1.State.Minimized),
                    Has(ZwlrForeignToplevelHandleV1.State.Fullscreen),
                    Has(ZwlrForeignToplevelHandleV1.State.Activated),
                    new HashSet<nint>(_outputs));
                if (Shown.Active) watch._lastActive = this;
            };
            handle.OnClosed = () =>
            {
                watch._toplevels.Remove(this);
                if (ReferenceEquals(watch._lastActive, this)) watch._lastActive = null;
                handle.Destroy();
            };
        }

        public ZwlrForeignToplevelHandleV1 Handle { get; }

        public State Shown { get; private set; } = new(false, false, false, false, new HashSet<nint>());

        private bool Has(ZwlrForeignToplevelHandleV1.State state) => Array.IndexOf(_states, (uint)state) >= 0;
    }
}
