namespace Bettascape.Tests.Desktop.X11;

/// <summary>A settings file with a few values set through `bettascape prefs set`, and private state folders; removed on Dispose.</summary>
internal sealed class TestPrefs : IDisposable
{
    private readonly string _directory;

    public TestPrefs(params (string Key, string Value)[] values)
    {
        _directory = Directory.CreateTempSubdirectory("bettascape-desktop-prefs-").FullName;
        Path = System.IO.Path.Combine(_directory, "preferences.json");
        Environment = new Dictionary<string, string?>
        {
            ["XDG_STATE_HOME"] = System.IO.Path.Combine(_directory, "state"),
            ["XDG_CONFIG_HOME"] = System.IO.Path.Combine(_directory, "config"),
            ["XDG_RUNTIME_DIR"] = System.IO.Path.Combine(_directory, "run"),
        };
        foreach (var (key, value) in values)
        {
            using var p = WallpaperProcess.Start(Environment, "prefs", "set", key, value, "--prefs", Path);
            if (!p.Process.WaitForExit(30_000) || p.Process.ExitCode != 0)
                throw new InvalidOperationException($"prefs set {key} failed:\n" + string.Join('\n', p.Lines));
        }
    }

    public string Path { get; }

    /// <summary>The private state, configuration and runtime folders.</summary>
    public Dictionary<string, string?> Environment { get; }

    /// <summary>The private folders together with the session's own variables.</summary>
    public Dictionary<string, string?> With(IReadOnlyDictionary<string, string?> session)
    {
        var all = new Dictionary<string, string?>(Environment);
        foreach (var (key, value) in session) all[key] = value;
        return all;
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);
}
