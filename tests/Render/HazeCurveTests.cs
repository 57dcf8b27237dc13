using Bettascape.Render;
using Xunit;

namespace Bettascape.Tests.Render;

public class HazeCurveTests
{
    public static TheoryData<float, float> Hazes => new() { { 10f, 20.33f }, { 13f, 23.6f }, { 8f, 10f }, { 1f, 5f } };

    [Theory]
    [MemberData(nameof(Hazes))]
    public void The_haze_rises_from_none_at_its_start_to_whole_at_its_end(float start, float end)
    {
        Assert.Equal(0f, HazeCurve.At(start - 1f, start, end));
        Assert.Equal(0f, HazeCurve.At(start, start, end));
        Assert.Equal(1f, HazeCurve.At(end, start, end), 5);
        Assert.Equal(1f, HazeCurve.At(end + 3f, start, end), 5);
        float last = 0f;
        for (int i = 0; i <= 400; i++)
        {
            float share = HazeCurve.At(start + (end - start) * i / 400f, start, end);
            Assert.True(share >= last - 1e-6f, $"the haze thins from {last} to {share} at step {i}");
            last = share;
        }
    }

    [Theory]
    [MemberData(nameof(Hazes))]
    public void Far_sand_keeps_a_share_of_its_colour_until_just_short_of_the_end_and_meets_the_far_water_with_no_line(float start, float end)
    {
        // Just short of the end the sand is dim, not black: a black band lay there before.
        float edgeStart = end * (1f - HazeCurve.Edge);
        Assert.True(1f - HazeCurve.At(edgeStart, start, end) > 0.25f, $"only {1f - HazeCurve.At(edgeStart, start, end):F3} of the colour is left at {edgeStart:F2}");
        // And it eases out there: in its last tenth a linear fade over that stretch would leave
        // a tenth of what it had; this leaves far less, so no step in the slope meets the background.
        float tenth = 0.1f * (end - edgeStart);
        float left = 1f - HazeCurve.At(end - tenth, start, end), had = 1f - HazeCurve.At(edgeStart, start, end);
        Assert.True(left < 0.05f * had, $"{left:F4} of the colour is left a tenth of the edge short of the end, from {had:F3}");
    }

    [Theory]
    [MemberData(nameof(Hazes))]
    public void Nearly_whole_is_where_the_haze_first_leaves_less_than_the_share_asked(float start, float end)
    {
        float at = HazeCurve.NearlyWhole(start, end, 0.005f)!.Value;
        Assert.InRange(at, start, end);
        Assert.True(1f - HazeCurve.At(at, start, end) < 0.005f);
        Assert.True(1f - HazeCurve.At(at - 0.01f, start, end) >= 0.005f);
    }

    [Fact]
    public void No_haze_where_it_ends_no_further_than_it_starts()
    {
        Assert.Equal(0f, HazeCurve.At(30f, 8f, 8f));
        Assert.Equal(0f, HazeCurve.At(30f, 8f, 6f));
        Assert.Null(HazeCurve.NearlyWhole(8f, 6f, 0.005f));
    }
}
