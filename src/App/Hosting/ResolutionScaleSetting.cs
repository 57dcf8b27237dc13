using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;
using Bettascape.Render;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.App.Hosting;

/// <summary>The host's resolution setting, followed through the bridge as the wallpaper's own scale is.</summary>
public static class ResolutionScaleSetting
{
    /// <summary>The share of the window's size a choice draws at; null for automatic, which <see cref="Automatic"/> answers.</summary>
    public static float? Factor(string? choice) => choice switch
    {
        "100" => 1f,
        "75" => 0.75f,
        "50" => 0.5f,
        _ => null,
    };

    /// <summary>
    /// What automatic draws at: half size on a software rasteriser whose frames can be composed
    /// on the CPU (the fish kept at full size, thin blades kept whole), where it costs about three
    /// quarters of the full-size frame; the full size elsewhere: on a GPU a reduced size saves
    /// little, and on a software rasteriser a GL stretch over the whole window costs more than
    /// the half size saves.
    /// </summary>
    public static float Automatic(bool softwareRasteriser, bool composesOnCpu) => softwareRasteriser && composesOnCpu ? 0.5f : 1f;

    /// <summary>
    /// Follows the value in force: the bridge is given its factor at every frame's start, since the
    /// wallpaper's start sets its scale back to full and the value may change on another thread.
    /// </summary>
    /// <param name="automatic">The share automatic draws at now, asked on the frame thread at every frame's start.</param>
    public static IFrameParticipant Follow(HostSettingValue value, Log log, Func<float> automatic)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(automatic);
        var follower = new Follower(automatic, log);
        void Apply(PreferenceValue v)
        {
            follower.Chosen = Factor(v.Text);
            if (follower.Chosen is { } f) log.Info(FormattableString.Invariant($"Resolution: {v.Text} ({f * 100:0}% of the window)."));
        }
        Apply(value.Now);
        value.Changed += Apply;
        return follower;
    }

    private sealed class Follower(Func<float> automatic, Log log) : IFrameParticipant
    {
        // The chosen share as a boxed float, so a change on another thread is seen whole; null is automatic.
        private volatile object? _chosen;
        private float _automaticSaid = -1f;

        public float? Chosen
        {
            get => (float?)_chosen;
            set => _chosen = value;
        }

        public void HostFrame(FrameInput input, World world)
        {
            float factor;
            if (Chosen is { } chosen) factor = chosen;
            else
            {
                factor = automatic();
                if (factor != _automaticSaid) log.Info(FormattableString.Invariant($"Resolution: auto ({factor * 100:0}% of the window on this renderer)."));
                _automaticSaid = factor;
            }
            VESK.setResolutionScale(factor);
        }
    }
}
