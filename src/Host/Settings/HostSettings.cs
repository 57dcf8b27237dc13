namespace Bettascape.Host.Settings;

/// <summary>
/// The host's own settings, each declared here once. They live in the same file as the
/// wallpaper's, under keys with a '.', which no settings screen's key can have, so the wallpaper
/// never hears of them. To add one: declare it below and list it in <see cref="All"/>; read it
/// where it is used through <see cref="SettingsScreenModel.Host"/> (see docs/design.md).
/// </summary>
public static class HostSettings
{
    /// <summary>Settings about the desktop background, shown only while the program is one.</summary>
    public static readonly HostSettingGroup Desktop = new("desktop", "Desktop", DesktopOnly: true);

    /// <summary>"Pause when covered": the choices are the words of --pause-when-covered.</summary>
    public static readonly HostSetting PauseWhenCovered = new(
        List("host.PauseWhenCovered", "Pause when covered", "Stops drawing while windows hide the desktop, to save power.", "maximised",
            ("full", "Full screen windows"), ("maximised", "Maximised windows"), ("never", "Never")),
        Desktop, "--pause-when-covered", HostDesktops.X11 | HostDesktops.Wayland);

    /// <summary>"Layer on Wayland": the choices are the words of --layer.</summary>
    public static readonly HostSetting Layer = new(
        List("host.Layer", "Layer on Wayland",
            "The layer shell's layer the aquarium is drawn on; auto takes the bottom layer when another background program (swaybg, swww, hyprpaper...) runs.",
            "auto", ("auto", "Automatic"), ("background", "Background layer"), ("bottom", "Bottom layer, above other backgrounds")),
        Desktop, "--layer", HostDesktops.Wayland);

    /// <summary>"Faster with the pointer": off, the frame-rate setting is the ceiling in every mode.</summary>
    public static readonly HostSetting FasterWhilePointerMoves = new(
        Toggle("host.PointerBoost", "Faster with the pointer",
            "Draws at the screen's refresh rate while the pointer moves over the desktop, above the frame rate set; uses more power.", false),
        Desktop, null, HostDesktops.X11 | HostDesktops.Wayland);

    /// <summary>"Resolution": the share of the window's pixels the aquarium is drawn at; auto picks what pays on this renderer.</summary>
    public static readonly HostSetting ResolutionScale = new(
        List("host.ResolutionScale", "Resolution",
            "How many of the screen's pixels the aquarium is drawn at and scaled up from; fewer cost less and look softer. Automatic picks what pays on this computer's renderer.",
            "auto", ("auto", "Automatic"), ("100", "100%"), ("75", "75%"), ("50", "50%")),
        Desktop, null, HostDesktops.Any);

    /// <summary>Every host setting, in the panel's order within each group.</summary>
    public static readonly IReadOnlyList<HostSetting> All = [PauseWhenCovered, Layer, FasterWhilePointerMoves, ResolutionScale];

    /// <summary>A list setting stored as the chosen value's text.</summary>
    public static PreferenceEntry List(string key, string title, string? summary, string defaultValue, params (string Value, string Label)[] choices) =>
        Entry(key, PreferenceEntryKind.List, PreferenceType.String, title, summary, PreferenceValue.FromString(defaultValue),
            choices.Select(c => new PreferenceChoice(c.Value, c.Label, [])).ToArray());

    /// <summary>An on/off setting stored as a bool.</summary>
    public static PreferenceEntry Toggle(string key, string title, string? summary, bool defaultValue) =>
        Entry(key, PreferenceEntryKind.Toggle, PreferenceType.Bool, title, summary, PreferenceValue.FromBool(defaultValue), []);

    /// <summary>The groups of <paramref name="settings"/>, in the order their first setting comes.</summary>
    public static IReadOnlyList<HostSettingGroup> GroupsOf(IReadOnlyList<HostSetting> settings) =>
        settings.Select(s => s.Group).Distinct().ToArray();

    private static PreferenceEntry Entry(string key, PreferenceEntryKind kind, PreferenceType type, string title, string? summary,
        PreferenceValue defaultValue, IReadOnlyList<PreferenceChoice> choices)
    {
        // A screen's keys are words; a '.' keeps the host's apart from every one of them.
        if (!key.Contains('.')) throw new ArgumentException($"The host setting '{key}' needs a '.' in its key.", nameof(key));
        var entry = new PreferenceEntry(key, kind, type, title, summary, defaultValue, choices, dependency: null, confirmText: null, minSelected: 0, group: null);
        if (PreferenceValueText.Check(entry, defaultValue) is { } problem) throw new ArgumentException(problem, nameof(defaultValue));
        return entry;
    }
}
