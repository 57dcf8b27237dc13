using Bettascape.Engine.Logging;
using Bettascape.Host.Preferences;

namespace Bettascape.Tests.Host;

/// <summary>A fresh folder for one test's preference file, with a log that keeps the warnings.</summary>
internal sealed class StoreDirectory : IDisposable
{
    public StoreDirectory()
    {
        Dir = Directory.CreateTempSubdirectory("bettascape-prefs-").FullName;
        FilePath = Path.Combine(Dir, "preferences.json");
        Log = new Log();
        Log.AddSink(Messages);
    }

    public string Dir { get; }

    public string FilePath { get; }

    public Log Log { get; }

    public MemoryLogSink Messages { get; } = new();

    public PreferenceStore Open() => new(FilePath, Log);

    public string[] Files() => Directory.GetFiles(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
