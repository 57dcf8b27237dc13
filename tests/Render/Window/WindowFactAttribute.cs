using Xunit;

namespace Bettascape.Tests.Render.Window;

/// <summary>A fact that needs an X server; skipped only where none can be started at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}
