using Bettascape.Engine.Logging;

namespace Bettascape.Host.Settings;

/// <summary>
/// The host's desktop section of the settings panel, shown only while the program is the desktop
/// background: which windows pause the wallpaper, and a note when another program's desktop is
/// drawn over. Its setting is declared in <see cref="HostSettings"/>.
/// </summary>
public sealed class DesktopSection
{
    /// <summary>The stored key of "Pause when covered".</summary>
    public const string PauseWhenCoveredKey = "host.PauseWhenCovered";

    /// <summary>"Pause when covered": the choices are the words of --pause-when-covered.</summary>
    public static PreferenceEntry PauseWhenCovered => HostSettings.PauseWhenCovered.Entry;

    /// <summary>The stored key of "Layer on Wayland".</summary>
    public const string LayerKey = "host.Layer";

    /// <summary>"Layer on Wayland": the choices are the words of --layer.</summary>
    public static PreferenceEntry Layer => HostSettings.Layer.Entry;

    /// <summary>The choice of <see cref="Layer"/> a stored text stands for: the default when nothing or not a choice is stored.</summary>
    public static string LayerChoice(string? stored) =>
        stored is not null && Layer.IndexOfChoice(stored) >= 0 ? stored : Layer.DefaultValue.Text!;

    /// <summary>The section's title in the panel and in `prefs list`.</summary>
    public static string Title => HostSettings.Desktop.Title;

    /// <summary>Every entry of the section, in the panel's order.</summary>
    public static IReadOnlyList<PreferenceEntry> Entries { get; } =
        HostSettings.All.Where(s => s.Group == HostSettings.Desktop).Select(s => s.Entry).ToArray();

    private readonly HostSettingValue _pause;
    private readonly HostSettingsModel _host;
    private readonly Log _log;
    private volatile string? _otherDesktopNote;

    /// <summary>A section over a host settings set of its own.</summary>
    public DesktopSection(ISettingsStore store, Action<Action> postToHostThread, Log log)
        : this(new HostSettingsModel(HostSettings.All, store, postToHostThread, log), log)
    {
    }

    internal DesktopSection(HostSettingsModel host, Log log)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _pause = host[HostSettings.PauseWhenCovered];
        _pause.Changed += v =>
        {
            string now = v.Text!;
            _log.Info($"Desktop: pause when covered by {now switch { "full" => "full screen windows", "maximised" => "maximised or full screen windows", _ => "nothing but a locker or the screen saver" }}.");
            PauseWhenCoveredChanged?.Invoke(now);
        };
    }

    /// <summary>Whether the panel shows the section: only while the program is the desktop background.</summary>
    public bool Shown => _host.DesktopShown;

    /// <summary>One line about another program's desktop that the wallpaper draws over, or null.</summary>
    public string? OtherDesktopNote => _otherDesktopNote;

    /// <summary>Raised with the words of the new choice whenever the one in force changes; on the host's thread or the file watch's.</summary>
    public event Action<string>? PauseWhenCoveredChanged;

    /// <summary>
    /// Shows the section for a desktop background run. <paramref name="pauseOverride"/> is the
    /// command line's choice, which holds for this run until the setting is changed while it runs.
    /// </summary>
    public void Show(string? pauseOverride, string? otherDesktopNote, HostDesktops desktop = HostDesktops.X11)
    {
        if (pauseOverride is not null && PauseWhenCovered.IndexOfChoice(pauseOverride) < 0)
            throw new ArgumentException($"'{pauseOverride}' is not a choice of {PauseWhenCoveredKey}.", nameof(pauseOverride));
        _pause.SetOverride(pauseOverride is null ? null : PreferenceValue.FromString(pauseOverride));
        _otherDesktopNote = otherDesktopNote;
        _host.ShowDesktop(desktop);
    }

    /// <summary>The words of the choice in force now: the one being stored, the command line's, else the stored one.</summary>
    public string PauseWhenCoveredNow => _pause.Now.Text!;

    /// <summary>The command line's choice while it still holds, or null.</summary>
    public string? PauseOverride => _pause.Override?.Text;

    /// <summary>Chooses in the panel: takes effect at once and is stored on the host's thread. False for a value that is not a choice or is the one in force.</summary>
    public bool ChoosePauseWhenCovered(string value) => _pause.Choose(PreferenceValue.FromString(value));

    /// <summary>The file changed outside (`bettascape prefs set`, an editor): a new stored choice replaces the command line's.</summary>
    public void StoredChanged() => _pause.StoredChanged();
}
