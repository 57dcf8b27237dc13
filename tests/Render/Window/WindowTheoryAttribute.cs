using Xunit;

namespace Bettascape.Tests.Render.Window;

/// <summary>A theory that needs an X server; skipped only where none can be started at all.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.SkipReason is { } reason) Skip = reason;
    }
}
