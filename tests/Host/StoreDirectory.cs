using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;

namespace Bettascape.Tests.Host;

/// <summary>
/// A fresh folder for one test's preference file, with a log that keeps the warnings. The file
/// lies where the program's own default file would under a config folder of the test's, so
/// <see cref="Open"/> gives the default store and <see cref="OpenGiven"/> the same file as one
/// named with --prefs.
/// </summary>
internal sealed class StoreDirectory : IDisposable
{
    public StoreDirectory()
    {
        Root = Directory.CreateTempSubdirectory("bettascape-prefs-").FullName;
        Dir = Path.Combine(Root, "bettascape");
        Directory.CreateDirectory(Dir);
        FilePath = Path.Combine(Dir, "preferences.json");
        Log = new Log();
        Log.AddSink(Messages);
    }

    public string Root { get; }

    public string Dir { get; }

    public string FilePath { get; }

    public Log Log { get; }

    public MemoryLogSink Messages { get; } = new();

    /// <summary>The environment with the config folder moved here; the rest (where locks go) is the process's own, as another process would see it.</summary>
    public string? Environment(string name) => name == "XDG_CONFIG_HOME" ? Root : System.Environment.GetEnvironmentVariable(name);

    public PreferenceStore Open() => new(FilePath, Log, Environment);

    public PreferenceStore OpenGiven() => new(FilePath, Log);

    /// <summary>The name of the lock that writes leave beside the settings file, for good.</summary>
    public const string LockName = ".preferences.json.lock";

    /// <summary>The files beside the settings file, the lock left out.</summary>
    public string[] Files() => Directory.GetFiles(Dir).Select(Path.GetFileName).Where(f => f != LockName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
