using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

public class LazyProgramFailureTests
{
    [Fact]
    public void A_program_that_could_not_be_built_is_not_tried_again_and_says_why()
    {
        // A missing source fails before any GL call, as a driver's refusal would at link time.
        var slot = new LazyProgram("missing.vs", "missing.fs");

        var first = Assert.Throws<InvalidOperationException>(() => slot.Build());
        var again = Assert.Throws<InvalidOperationException>(() => slot.Build());

        Assert.Null(slot.Program);
        Assert.NotSame(first, again);
        Assert.Same(first, again.InnerException);
        Assert.Contains("missing.vs + missing.fs could not be built", again.Message, StringComparison.Ordinal);
        slot.Dispose();
    }
}
