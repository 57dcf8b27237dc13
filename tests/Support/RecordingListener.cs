using System.Globalization;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.Tests.Support;

/// <summary>A <see cref="VESKListener"/> that writes down each event as text, with the thread it came on.</summary>
public sealed class RecordingListener : VESKListener
{
    private readonly object _lock = new();
    private readonly List<string> _events = new();
    private readonly List<int> _threads = new();

    /// <summary>Each event as "name(args)", floats in round-trip form.</summary>
    public IReadOnlyList<string> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    /// <summary>The managed thread id of each event, in order.</summary>
    public IReadOnlyList<int> Threads
    {
        get { lock (_lock) return _threads.ToArray(); }
    }

    /// <summary>Thrown from every event when set.</summary>
    public Exception? Throw { get; set; }

    /// <summary>Every float argument (positions and scroll), as received.</summary>
    public List<float> RawFloats { get; } = new();

    private void Add(string e)
    {
        lock (_lock)
        {
            _events.Add(e);
            _threads.Add(Environment.CurrentManagedThreadId);
        }
        if (Throw is not null) throw Throw;
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private void Xy(string name, float x, float y)
    {
        lock (_lock) { RawFloats.Add(x); RawFloats.Add(y); }
        Add($"{name}({F(x)}, {F(y)})");
    }

    public void onSizeChanged(int width, int height) => Add($"onSizeChanged({width}, {height})");
    public void onStateChanged(State state) => Add($"onStateChanged({state})");
    public void onScrollChanged(float scrollPosition)
    {
        lock (_lock) RawFloats.Add(scrollPosition);
        Add($"onScrollChanged({F(scrollPosition)})");
    }
    public void onPlayerPrefsReset() => Add("onPlayerPrefsReset()");
    public void onPlayerPrefsChanged(string key) => Add($"onPlayerPrefsChanged({key})");
    public void onLongPress(float x, float y) => Xy("onLongPress", x, y);
    public void onDoubleTap(float x, float y) => Xy("onDoubleTap", x, y);
    public void onSingleTapConfirmed(float x, float y) => Xy("onSingleTapConfirmed", x, y);
    public void onSingleTapUp(float x, float y) => Xy("onSingleTapUp", x, y);
    public void onPreferencesOpened() => Add("onPreferencesOpened()");
    public void onPreferencesClosed() => Add("onPreferencesClosed()");
}
