using Bettascape.Desktop.Wayland;
using Bettascape.Host.Preferences;
using Bettascape.Host.Settings;

namespace Bettascape.App.Commands;

/// <summary>
/// Which layer the Wayland background takes: the command line's --layer, else the stored
/// host.Layer; "auto" is the bottom layer while another program draws the background layer
/// (a compositor draws the older of two background surfaces above the newer), else the background.
/// </summary>
internal static class WaylandLayerChoice
{
    /// <summary>"auto", "background" or "bottom".</summary>
    public static string Requested(WallpaperRequest request, RunOptions options)
    {
        if (request.Layer is { } given) return given;
        // Read only: the run's own store reports a damaged file once it opens.
        var read = new PreferenceStore(options.PrefsPath).Read();
        return DesktopSection.LayerChoice(read.Values.TryGet(DesktopSection.LayerKey, PreferenceType.String, out var v) ? v.Text : null);
    }

    /// <summary>Another background program on this compositor, or null.</summary>
    public static OtherBackground? FindOther() =>
        OtherBackground.Find(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    /// <summary>Whether to start on the bottom layer, and the program that made it so (null when none did).</summary>
    public static bool StartOnBottom(string requested, out OtherBackground? other)
    {
        other = requested == "auto" ? FindOther() : null;
        return requested == "bottom" || other is not null;
    }

    /// <summary>The one line said when another program sends the aquarium to the bottom layer.</summary>
    public static string Line(OtherBackground other) =>
        $"bettascape: {other.Program} (process {other.ProcessId}) draws this session's background layer, so the aquarium takes the bottom layer, above it and below the windows (--layer background keeps it on the background layer).";
}
