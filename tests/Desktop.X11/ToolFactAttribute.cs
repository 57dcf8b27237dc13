using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>A fact that needs one program on PATH; skipped where it is missing.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool, string package)
    {
        if (ToolPath.Find(tool) is null) Skip = $"{tool} is not installed (apt-get install {package}).";
    }
}
