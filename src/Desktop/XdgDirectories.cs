namespace Bettascape.Desktop;

/// <summary>
/// The user's base folders as the XDG base directory rules give them: a variable holding an
/// absolute path, else the default under the home folder. Every path the program keeps its files
/// under starts here.
/// </summary>
/// <param name="environment">Looks up an environment variable; null means the process environment.</param>
public sealed class XdgDirectories(Func<string, string?>? environment = null)
{
    /// <summary>The folder name the program uses under each base folder.</summary>
    public const string Program = "bettascape";

    private readonly Func<string, string?> _environment = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>The process's own environment.</summary>
    public static XdgDirectories Current { get; } = new();

    /// <summary>$XDG_CONFIG_HOME, else ~/.config.</summary>
    public string ConfigHome => BaseDirectory("XDG_CONFIG_HOME", ".config");

    /// <summary>$XDG_DATA_HOME, else ~/.local/share.</summary>
    public string DataHome => BaseDirectory("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>$XDG_STATE_HOME, else ~/.local/state.</summary>
    public string StateHome => BaseDirectory("XDG_STATE_HOME", Path.Combine(".local", "state"));

    /// <summary>$XDG_CACHE_HOME, else ~/.cache.</summary>
    public string CacheHome => BaseDirectory("XDG_CACHE_HOME", ".cache");

    /// <summary>$XDG_RUNTIME_DIR when it holds an absolute path; it has no default.</summary>
    public string? RuntimeDirectory => _environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && Path.IsPathFullyQualified(runtime) ? runtime : null;

    /// <summary>$TMPDIR when it holds an absolute path, else /tmp: shared with every user.</summary>
    public string TemporaryDirectory => _environment("TMPDIR") is { Length: > 0 } temporary && Path.IsPathFullyQualified(temporary) ? temporary : "/tmp";

    /// <summary>The settings file: $XDG_CONFIG_HOME/bettascape/preferences.json.</summary>
    public string PreferencesFile => Path.Combine(ConfigHome, Program, "preferences.json");

    /// <summary>The log: $XDG_STATE_HOME/bettascape/bettascape.log.</summary>
    public string LogFile => Path.Combine(StateHome, Program, "bettascape.log");

    /// <summary>The home folder; throws when it is unknown, since every default lies under it.</summary>
    public static string Home
    {
        get
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) throw new InvalidOperationException("The home directory is unknown (HOME is not set).");
            return home;
        }
    }

    private string BaseDirectory(string variable, string homeRelativeDefault)
    {
        string? value = _environment(variable);
        // Relative values are invalid and must be ignored.
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return value;
        return Path.Combine(Home, homeRelativeDefault);
    }
}
