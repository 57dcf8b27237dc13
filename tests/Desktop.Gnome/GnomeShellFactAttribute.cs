using Xunit;

namespace Bettascape.Tests.Desktop.Gnome;

/// <summary>A fact that needs a headless GNOME Shell (and the tools named); skipped with the reason where one is missing.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class GnomeShellFactAttribute : FactAttribute
{
    public GnomeShellFactAttribute(params string[] tools)
    {
        string? why = GnomeShellSession.Unavailable();
        foreach (var tool in tools)
            why ??= Bettascape.Tests.Desktop.X11.ToolPath.Find(tool) is null ? $"{tool} is not installed." : null;
        if (why is not null) Skip = why;
    }
}
