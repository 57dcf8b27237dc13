using Bettascape.Engine.Interop;
using Bettascape.Engine.Logging;
using Bettascape.Host.Shell;
using Bettascape.Host.Preferences;
using Bettascape.Host.Watching;

namespace Bettascape.Host;

/// <summary>
/// The desktop host plugin: registers itself as the host's main class and answers the contract's
/// calls. Its host methods are the <see cref="HostMethodAttribute"/> methods of this class, spread
/// over partial files by topic (DesktopHost.Preferences.cs ...); a method added in any partial file
/// is registered with the rest, under the main class, or under another class (the ads class) when
/// its attribute names one with <c>ClassName</c>. Calls of methods it does not declare fail with
/// <see cref="HostMethodNotFoundException"/>. Events go to the wallpaper on the host's own
/// callback thread, never on the caller's.
/// </summary>
public sealed partial class DesktopHost : IHostEventChannel, IDisposable
{
    private readonly HostCallbackThread _callbacks;
    private readonly List<IDisposable> _registrations = new();
    private volatile HostProxy? _callback;
    private volatile bool _ready;

    /// <param name="preferences">The settings file; the host keeps its values, watches it and writes it until disposed.</param>
    public DesktopHost(PreferenceStore preferences, Log log)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        Log = log ?? throw new ArgumentNullException(nameof(log));
        _callbacks = new HostCallbackThread(log);
        Preferences = new PreferenceService(preferences, ReportOutsideChanges, log) { DerivedFrom = ThemeColours };
        Preferences.StartWatching();
    }

    /// <summary>The one preference service of this run: every read and write of the settings goes through it.</summary>
    public PreferenceService Preferences { get; }

    public Log Log { get; }

    /// <summary>The thread on which every event reaches the wallpaper.</summary>
    public HostCallbackThread CallbackThread => _callbacks;

    /// <summary>The wallpaper's callback proxy, once handed over.</summary>
    public HostProxy? Callback => _callback;

    /// <summary>True once the wallpaper said "setReady".</summary>
    public bool IsReady => _ready;

    /// <summary>Raised on the callback thread each time the wallpaper says "setReady".</summary>
    public event Action? Ready;

    /// <summary>Registers this host as the main class (and any other class its methods name) in <paramref name="hostClasses"/>, so a world with that registry runs on the host.</summary>
    public void Register(HostRegistry hostClasses)
    {
        ArgumentNullException.ThrowIfNull(hostClasses);
        if (_registrations.Count > 0) throw new InvalidOperationException("The desktop host is already registered.");
        try
        {
            _registrations.Add(hostClasses.Register(HostClassDefinition.FromObject(HostContract.MainClass, this)));
            foreach (var other in HostClassDefinition.NamedClasses(GetType()))
            {
                if (other != HostContract.MainClass)
                    _registrations.Add(hostClasses.Register(HostClassDefinition.FromObject(other, this, includeUnnamed: false)));
            }
        }
        catch
        {
            Unregister();
            throw;
        }
    }

    private void Unregister()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }

    /// <summary>
    /// Sends an event (a method of the callback interface) to the wallpaper on the callback thread.
    /// Until the wallpaper has said "setReady" events are dropped (the debug log says so); a failure
    /// is logged on the callback thread.
    /// </summary>
    public void Post(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var copy = (object?[])(args ?? [null]).Clone();
        _callbacks.Post(() =>
        {
            var proxy = _callback;
            if (proxy is null || !_ready)
            {
                Log.Debug($"Host event '{method}' dropped: the wallpaper is not ready for events yet.");
                return;
            }
            proxy.Invoke(method, copy);
        });
    }

    /// <summary>
    /// Delivers an event at once on the calling thread, ready or not (the size report, which the
    /// frame loop makes at the start of a frame). Dropped while no callback was handed over; a
    /// failure is logged, never thrown into the caller's loop.
    /// </summary>
    public void SendNow(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var proxy = _callback;
        if (proxy is null)
        {
            Log.Debug($"Host event '{method}' dropped: the wallpaper has no callback yet.");
            return;
        }
        try
        {
            proxy.Invoke(method, args ?? [null]);
        }
        catch (Exception ex)
        {
            Log.Error($"Host event '{method}' failed: {ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    /// <summary>Waits until every event posted so far has been delivered.</summary>
    public void FlushEvents() => _callbacks.Flush();

    public void Dispose()
    {
        Unregister();
        Preferences.Dispose();
        _callbacks.Dispose();
    }
}
