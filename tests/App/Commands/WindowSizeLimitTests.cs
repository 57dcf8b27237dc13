/*
 * Covers the two size checks a window has to pass. BeforeOpening compares the wanted size with the
 * monitors or, when there are none, with a fixed longest side; WithGl compares it with the longest
 * side the GL reports. Both return null for an allowed size and a problem text otherwise, so the
 * tests read null as permission and then look for the numbers in the text.
 */
using Bettascape.App.Commands;
using Xunit;

namespace Bettascape.Tests.App.Commands;

public class WindowSizeLimitTests
{
    private static readonly (int, int)[] TwoMonitors = [(1920, 1080), (1080, 1920)];

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1080, 1920, true)]
    [InlineData(1280, 720, true)]
    // Fits neither monitor, though each side fits one of them.
    [InlineData(1920, 1920, false)]
    [InlineData(1921, 100, false)]
    [InlineData(16384, 16384, false)]
    public void A_window_must_fit_full_screen_on_some_monitor(int w, int h, bool allowed)
    {
        var problem = WindowSizeLimit.BeforeOpening((w, h), TwoMonitors);
        Assert.Equal(allowed, problem is null);
        if (problem is not null)
        {
            Assert.Contains($"{w}x{h}", problem);
            Assert.Contains("1920x1080", problem);
        }
    }

    [Theory]
    [InlineData(8192, 8192, true)]
    [InlineData(8193, 10, false)]
    [InlineData(10, 16384, false)]
    public void Without_monitors_a_conservative_side_is_the_limit(int w, int h, bool allowed)
    {
        // No list and an empty list must give the same answer. Either side alone can fail: 8193x10
        // is too wide and 10x16384 too high.
        Assert.Equal(allowed, WindowSizeLimit.BeforeOpening((w, h), null) is null);
        Assert.Equal(allowed, WindowSizeLimit.BeforeOpening((w, h), []) is null);
    }

    [Theory]
    [InlineData(4096, 4096, 4096, true)]
    [InlineData(4097, 100, 4096, false)]
    [InlineData(100, 4097, 4096, false)]
    // The GL did not say: nothing more to check.
    [InlineData(9000, 9000, 0, true)]
    public void The_gl_limit_is_its_longest_side(int w, int h, int maxSide, bool allowed)
    {
        var problem = WindowSizeLimit.WithGl((w, h), maxSide);
        Assert.Equal(allowed, problem is null);
        if (problem is not null) Assert.Contains(maxSide.ToString(System.Globalization.CultureInfo.InvariantCulture), problem);
    }
}
