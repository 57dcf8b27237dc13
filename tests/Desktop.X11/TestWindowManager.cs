namespace Bettascape.Tests.Desktop.X11;

/// <summary>The window manager a test session runs (each from its Debian package).</summary>
public enum TestWindowManager
{
    None,
    Openbox,
    I3,
    Xfwm4,
    Dwm,
    Awesome,
    Spectrwm,
    Fluxbox,
    Bspwm,
    Herbstluftwm,
    Xmonad,
    Icewm,
    Jwm,
    Fvwm3,
    Marco,
    Metacity,
    KwinX11,
}
