/*
 * Registers a host class whose methods are lambdas over four in-memory dictionaries, one per
 * preference type. The code under measurement calls these methods through the registry, while the
 * benchmark can read or fill the same dictionaries directly. Events go the other way:
 * setVeskCallback must have stored a proxy before Send is called, or Send throws. Disposing the
 * host ends the registration.
 */
using System.Collections.Concurrent;
using Bettascape.Engine.Interop;

namespace Bettascape.Bench.Logic;

/// <summary>
/// An in-memory stand-in for the host plugin, so the logic frame is measured without files or
/// threads: typed preferences, the callback proxy kept for sending events, the rest answered quietly.
/// </summary>
internal sealed class BenchHost : IDisposable
{
    public const string MainClass = "com.corvane.android.tessplugin.vesk.VeskInterface";

    private readonly IDisposable _registration;
    /// <summary>
    /// Volatile, so a proxy stored by one thread is seen by another that calls Send or reads
    /// Connected. A later setVeskCallback replaces it, and a null one makes Connected false again.
    /// </summary>
    private volatile HostProxy? _callback;

    public BenchHost(HostRegistry hostClasses)
    {
        var def = new HostClassDefinition(MainClass);
        // Each body receives its arguments as an untyped array in the order of the declared
        // parameter types, so the casts below must agree with those types.
        void Add(string name, Type result, Type[] parameters, Func<object?[], object?> body) => def.Add(new HostMethodSignature(name, result, parameters), body);
        var s = typeof(string);
        Add("setVeskCallback", typeof(void), [typeof(HostProxy)], a => { _callback = (HostProxy?)a[0]; return null; });
        Add("setReady", typeof(void), [], _ => null);
        // Setters write only to the dictionary of their own type: a name set as an int is not
        // found by getPrefFloat.
        Add("setPrefInt", typeof(void), [s, typeof(int)], a => { Ints[(string)a[0]!] = (int)a[1]!; return null; });
        Add("setPrefFloat", typeof(void), [s, typeof(float)], a => { Floats[(string)a[0]!] = (float)a[1]!; return null; });
        Add("setPrefString", typeof(void), [s, s], a => { Strings[(string)a[0]!] = (string?)a[1]; return null; });
        Add("setPrefBoolean", typeof(void), [s, typeof(bool)], a => { Bools[(string)a[0]!] = (bool)a[1]!; return null; });
        // Getters hand back the caller's own default, a[1], until the name is set, and do not
        // store it. With nothing stored, a default of 3 returns 3; after setPrefInt with 5 it
        // returns 5.
        Add("getPrefInt", typeof(int), [s, typeof(int)], a => Ints.TryGetValue((string)a[0]!, out var v) ? v : a[1]);
        Add("getPrefFloat", typeof(float), [s, typeof(float)], a => Floats.TryGetValue((string)a[0]!, out var v) ? v : a[1]);
        // A stored null counts as set, so it is returned instead of the default.
        Add("getPrefString", typeof(string), [s, s], a => Strings.TryGetValue((string)a[0]!, out var v) ? v : a[1]);
        Add("getPrefBoolean", typeof(bool), [s, typeof(bool)], a => Bools.TryGetValue((string)a[0]!, out var v) ? v : a[1]);
        Add("setPreferenceName", typeof(void), [s, s], _ => null);
        Add("setPreferenceLayoutName", typeof(void), [s], _ => null);
        Add("setPreferenceKeysActivation", typeof(void), [s, s], _ => null);
        Add("setResetButtonEnabled", typeof(void), [typeof(bool)], _ => null);
        Add("showToast", typeof(void), [s], _ => null);
        Add("launchWallpaperPreview", typeof(void), [], _ => null);
        Add("launchPreferencesActivity", typeof(void), [], _ => null);
        Add("closePreferencesActivity", typeof(void), [], _ => null);
        Add("launchMainActivity", typeof(void), [], _ => null);
        Add("closeMainActivity", typeof(void), [], _ => null);
        Add("useFreeformScrolling", typeof(void), [typeof(float), typeof(bool), typeof(float), typeof(bool)], _ => null);
        Add("useHomescreenScrolling", typeof(void), [typeof(float), typeof(float)], _ => null);
        // The remaining methods have no effect; those with a result give a fixed answer.
        Add("sendIntent", typeof(bool), [s, s], _ => false);
        Add("getState", typeof(string), [], _ => "wallpaper");
        Add("getContext", typeof(object), [], _ => null);
        // Registered last, once every method is in the definition, so the class is never offered
        // half filled.
        _registration = hostClasses.Register(def);
    }

    public ConcurrentDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, string?> Strings { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, bool> Bools { get; } = new(StringComparer.Ordinal);

    /// <summary>Sends a host event through the wallpaper's callback proxy on the calling thread.</summary>
    public object? Send(string method, params object?[] args) =>
        (_callback ?? throw new InvalidOperationException("the wallpaper has not handed over its callback proxy")).Invoke(method, args);

    public bool Connected => _callback is not null;

    public void Dispose() => _registration.Dispose();
}
