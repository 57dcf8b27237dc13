namespace Bettascape.App.Integration;

/// <summary>How a session starts programs with itself.</summary>
public enum AutostartWay
{
    /// <summary>The session runs XDG autostart entries.</summary>
    XdgEntry,

    /// <summary>Only the window manager's or compositor's own start-up file starts programs.</summary>
    StartupLine,

    /// <summary>The wallpaper cannot run in this session.</summary>
    CannotRun,
}
