namespace Bettascape.Desktop.Gnome;

/// <summary>Where the extension stands in the running shell.</summary>
public enum ExtensionStatus
{
    /// <summary>Enabled and answering.</summary>
    Enabled,

    /// <summary>Installed but not enabled (or not yet running).</summary>
    Disabled,

    /// <summary>The shell does not know it: not installed for this user.</summary>
    Missing,

    /// <summary>No GNOME Shell answers on the session bus.</summary>
    NoShell,
}
