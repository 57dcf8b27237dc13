using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Bettascape.Engine.Interop;

namespace Bettascape.Tests.Support;

/// <summary>
/// A test stand-in for the host plugin. Creating it registers the main class
/// "com.corvane.android.tessplugin.vesk.VeskInterface" (and, unless told not to, the ads class)
/// in a world's host classes, so the bridge runs "on the host"; disposing it unregisters them. It records every call with
/// its typed arguments, answers the preference getters from an in-memory typed store (the value
/// last set by the setter of that type, else the default passed), keeps the proxies the bridge
/// hands over, and sends any host event through them from any thread.
/// Use it in tests of the "Wallpaper statics" collection, after <c>VESK.ResetForTests()</c>:
/// <code>
/// using var host = new RecordingHost(world.HostClasses);
/// VESK.setPrefInt("Fps_key", 30);            // host.Ints["Fps_key"] == 30
/// host.SendFromOtherThread("onPlayerPrefsChanged", "Fps_key");
/// Assert.Equal("setPrefInt", host.Calls[^1].Method);
/// </code>
/// </summary>
public sealed class RecordingHost : IDisposable
{
    public const string MainClass = "com.corvane.android.tessplugin.vesk.VeskInterface";
    public const string AdsClass = "com.corvane.android.tessplugin.vesk.admob.VeskAdMobInterface";

    /// <summary>The main class's static methods as the contract fixes them.</summary>
    public static readonly IReadOnlyList<HostMethodSignature> MainContract =
    [
        Sig("setVeskCallback", typeof(void), typeof(HostProxy)),
        Sig("setReady", typeof(void)),
        Sig("setPrefInt", typeof(void), typeof(string), typeof(int)),
        Sig("setPrefFloat", typeof(void), typeof(string), typeof(float)),
        Sig("setPrefString", typeof(void), typeof(string), typeof(string)),
        Sig("setPrefBoolean", typeof(void), typeof(string), typeof(bool)),
        Sig("getPrefInt", typeof(int), typeof(string), typeof(int)),
        Sig("getPrefFloat", typeof(float), typeof(string), typeof(float)),
        Sig("getPrefString", typeof(string), typeof(string), typeof(string)),
        Sig("getPrefBoolean", typeof(bool), typeof(string), typeof(bool)),
        Sig("setPreferenceName", typeof(void), typeof(string), typeof(string)),
        Sig("setPreferenceLayoutName", typeof(void), typeof(string)),
        Sig("setPreferenceKeysActivation", typeof(void), typeof(string), typeof(string)),
        Sig("setResetButtonEnabled", typeof(void), typeof(bool)),
        Sig("launchWallpaperPreview", typeof(void)),
        Sig("launchPreferencesActivity", typeof(void)),
        Sig("closePreferencesActivity", typeof(void)),
        Sig("launchMainActivity", typeof(void)),
        Sig("closeMainActivity", typeof(void)),
        Sig("showToast", typeof(void), typeof(string)),
        Sig("useFreeformScrolling", typeof(void), typeof(float), typeof(bool), typeof(float), typeof(bool)),
        Sig("useHomescreenScrolling", typeof(void), typeof(float), typeof(float)),
        Sig("sendIntent", typeof(bool), typeof(string), typeof(string)),
        Sig("getState", typeof(string)),
        Sig("getContext", typeof(object)),
    ];

    /// <summary>The ads class's static methods; "setVeskAdMobCallback" is how the bridge hands over its ads proxy.</summary>
    public static readonly IReadOnlyList<HostMethodSignature> AdsContract =
    [
        Sig("setVeskAdMobCallback", typeof(void), typeof(HostProxy)),
        Sig("adMobInitialize", typeof(void)),
        Sig("adMobLoadInterstitialAd", typeof(void), typeof(string)),
        Sig("adMobLoadRewardedVideoAd", typeof(void), typeof(string)),
        Sig("adMobShowInterstitial", typeof(void)),
        Sig("adMobShowRewardedVideo", typeof(void)),
    ];

    private readonly object _lock = new();
    private readonly List<HostCall> _calls = new();
    private readonly ConcurrentDictionary<string, Exception> _failures = new(StringComparer.Ordinal);
    private readonly List<IDisposable> _registrations = new();
    private volatile HostProxy? _callback;
    private volatile HostProxy? _adMobCallback;

    /// <summary>Registers the main class, and the ads class when <paramref name="withAds"/> is true.</summary>
    public RecordingHost(HostRegistry hostClasses, bool withAds = true)
    {
        ArgumentNullException.ThrowIfNull(hostClasses);
        _registrations.Add(hostClasses.Register(Define(MainClass, MainContract)));
        if (withAds) _registrations.Add(hostClasses.Register(Define(AdsClass, AdsContract)));
    }

    /// <summary>The int store behind "setPrefInt"/"getPrefInt"; tests may seed or read it directly.</summary>
    public ConcurrentDictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    /// <summary>Texts; a stored null is kept as null.</summary>
    public ConcurrentDictionary<string, string?> Strings { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, bool> Bools { get; } = new(StringComparer.Ordinal);

    /// <summary>What "sendIntent" answers.</summary>
    public bool SendIntentResult { get; set; }

    /// <summary>What "getState" answers.</summary>
    public string? StateText { get; set; } = "wallpaper";

    /// <summary>What "getContext" answers.</summary>
    public object? Context { get; set; } = new();

    /// <summary>The proxy last handed over with "setVeskCallback", or null.</summary>
    public HostProxy? Callback => _callback;

    /// <summary>The proxy last handed over with "setVeskAdMobCallback", or null.</summary>
    public HostProxy? AdMobCallback => _adMobCallback;

    /// <summary>Every call so far, in arrival order (a snapshot).</summary>
    public IReadOnlyList<HostCall> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    /// <summary>The method names of every call so far, in order.</summary>
    public IReadOnlyList<string> MethodNames => Calls.Select(c => c.Method).ToArray();

    public IReadOnlyList<HostCall> CallsTo(string method) => Calls.Where(c => c.Method == method).ToArray();

    public int CountOf(string method) => Calls.Count(c => c.Method == method);

    public void ClearCalls()
    {
        lock (_lock) _calls.Clear();
    }

    /// <summary>Makes every later call of <paramref name="method"/> throw <paramref name="exception"/> (after recording it).</summary>
    public void FailOn(string method, Exception exception) => _failures[method] = exception;

    public void StopFailing(string method) => _failures.TryRemove(method, out _);

    /// <summary>Sends a host event through the registered callback proxy on the calling thread.</summary>
    public object? Send(string method, params object?[]? args)
    {
        var proxy = _callback ?? throw new InvalidOperationException("No callback proxy was handed over with \"setVeskCallback\".");
        return proxy.Invoke(method, args);
    }

    /// <summary>Sends a host event from a fresh thread, waits for it, and rethrows what it threw.</summary>
    public void SendFromOtherThread(string method, params object?[]? args) => OnOtherThread(() => Send(method, args));

    /// <summary>Sends an ads event through the registered ads proxy on the calling thread.</summary>
    public object? SendAdMob(string method, params object?[]? args)
    {
        var proxy = _adMobCallback ?? throw new InvalidOperationException("No ads proxy was handed over with \"setVeskAdMobCallback\".");
        return proxy.Invoke(method, args);
    }

    /// <summary>Stores a value as the settings screen would, then reports the key with "onPlayerPrefsChanged" from another thread.</summary>
    public void ChangeByUser(string key, int value)
    {
        Ints[key] = value;
        SendFromOtherThread("onPlayerPrefsChanged", key);
    }

    public void ChangeByUser(string key, float value)
    {
        Floats[key] = value;
        SendFromOtherThread("onPlayerPrefsChanged", key);
    }

    public void ChangeByUser(string key, string? value)
    {
        Strings[key] = value;
        SendFromOtherThread("onPlayerPrefsChanged", key);
    }

    public void ChangeByUser(string key, bool value)
    {
        Bools[key] = value;
        SendFromOtherThread("onPlayerPrefsChanged", key);
    }

    /// <summary>Runs <paramref name="action"/> on a fresh thread, waits, and rethrows its exception here.</summary>
    public static void OnOtherThread(Action action)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception ex) { failure = ex; }
        }) { IsBackground = true, Name = "test host callback" };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(30))) throw new TimeoutException("The host callback thread did not finish.");
        if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }

    private HostClassDefinition Define(string className, IReadOnlyList<HostMethodSignature> contract)
    {
        var def = new HostClassDefinition(className);
        foreach (var sig in contract)
        {
            var name = sig.Name;
            def.Add(sig, args => Answer(className, name, args));
        }
        return def;
    }

    private object? Answer(string className, string method, object?[] args)
    {
        lock (_lock) _calls.Add(new HostCall(className, method, (object?[])args.Clone()));
        if (_failures.TryGetValue(method, out var failure)) throw failure;
        switch (method)
        {
            case "setVeskCallback": _callback = (HostProxy?)args[0]; return null;
            case "setVeskAdMobCallback": _adMobCallback = (HostProxy?)args[0]; return null;
            case "setPrefInt": Ints[(string)args[0]!] = (int)args[1]!; return null;
            case "setPrefFloat": Floats[(string)args[0]!] = (float)args[1]!; return null;
            case "setPrefString": Strings[(string)args[0]!] = (string?)args[1]; return null;
            case "setPrefBoolean": Bools[(string)args[0]!] = (bool)args[1]!; return null;
            case "getPrefInt": return Ints.TryGetValue((string)args[0]!, out var i) ? i : args[1];
            case "getPrefFloat": return Floats.TryGetValue((string)args[0]!, out var f) ? f : args[1];
            case "getPrefString": return Strings.TryGetValue((string)args[0]!, out var s) ? s : args[1];
            case "getPrefBoolean": return Bools.TryGetValue((string)args[0]!, out var b) ? b : args[1];
            case "sendIntent": return SendIntentResult;
            case "getState": return StateText;
            case "getContext": return Context;
            default: return null;
        }
    }

    private static HostMethodSignature Sig(string name, Type returnType, params Type[] parameters) => new(name, returnType, parameters);
}
