using Bettascape.App.Hosting;
using Xunit;

namespace Bettascape.Tests.App.Hosting;

/// <summary>What each resolution choice draws at, automatic by the renderer and its present path.</summary>
public sealed class ResolutionScaleSettingTests
{
    [Theory]
    [InlineData("100", 1f)]
    [InlineData("75", 0.75f)]
    [InlineData("50", 0.5f)]
    public void A_chosen_share_is_drawn_at_whatever_the_renderer(string choice, float factor) =>
        Assert.Equal(factor, ResolutionScaleSetting.Factor(choice));

    [Theory]
    [InlineData("auto")]
    [InlineData(null)]
    [InlineData("33")]   // a value the list does not hold is automatic, not an error that loses the frame
    public void Automatic_and_an_unknown_value_leave_the_share_to_the_renderer(string? choice) =>
        Assert.Null(ResolutionScaleSetting.Factor(choice));

    [Theory]
    [InlineData(true, true, 0.5f)]    // llvmpipe under X11: half size composed on the CPU
    [InlineData(true, false, 1f)]     // a software rasteriser without a CPU present path: a GL stretch costs more than it saves
    [InlineData(false, true, 1f)]     // a GPU keeps the full size
    [InlineData(false, false, 1f)]
    public void Automatic_halves_the_size_only_where_a_software_rasteriser_composes_on_the_CPU(bool software, bool composes, float factor) =>
        Assert.Equal(factor, ResolutionScaleSetting.Automatic(software, composes));
}
