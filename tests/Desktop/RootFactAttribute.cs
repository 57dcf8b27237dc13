using Xunit;

namespace Bettascape.Tests.Desktop;

/// <summary>A fact that makes files owned by another user, which only root can; skipped otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (Environment.UserName != "root") Skip = "files owned by another user can be made only as root.";
    }
}

/// <summary>A theory that makes files owned by another user, which only root can; skipped otherwise.</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (Environment.UserName != "root") Skip = "files owned by another user can be made only as root.";
    }
}
