using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>A theory that needs what an <see cref="XServerFactAttribute"/> fact needs; skipped where it cannot run.</summary>
public sealed class XServerTheoryAttribute : TheoryAttribute
{
    public XServerTheoryAttribute(params string[] moreTools)
    {
        if (XServerFactAttribute.Problem(moreTools) is { } problem) Skip = problem;
    }
}
