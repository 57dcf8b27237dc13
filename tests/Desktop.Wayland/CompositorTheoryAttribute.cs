using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>A theory that needs a Wayland compositor (and the tools named) installed; skipped where one is missing.</summary>
public sealed class CompositorTheoryAttribute : TheoryAttribute
{
    public CompositorTheoryAttribute(string compositor, params string[] tools)
    {
        string? why = CompositorSession.Unavailable(compositor);
        foreach (var tool in tools)
            why ??= Bettascape.Tests.Desktop.X11.ToolPath.Find(tool) is null ? $"{tool} is not installed." : null;
        if (why is not null) Skip = why;
    }
}
