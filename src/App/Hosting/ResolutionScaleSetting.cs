using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Host.Settings;
using Bettascape.Render;
using Bettascape.Wallpaper.bridge;

namespace Bettascape.App.Hosting;

/// <summary>The host's resolution setting, followed through the bridge as the wallpaper's own scale is.</summary>
internal static class ResolutionScaleSetting
{
    /// <summary>
    /// The share of the window's size a choice draws at. Automatic is the full size on every
    /// renderer: on a GPU a reduced size saves little; on llvmpipe half size pays only through the
    /// CPU present path (0.8x of the frame with the fish kept at full size), and there the plants'
    /// thin blades step, so that trade is left to the user's choice of 50%.
    /// </summary>
    public static float Factor(string? choice) => choice switch
    {
        "75" => 0.75f,
        "50" => 0.5f,
        _ => 1f,
    };

    /// <summary>
    /// Follows the value in force: the bridge is given its factor at every frame's start, since the
    /// wallpaper's start sets its scale back to full and the value may change on another thread.
    /// </summary>
    public static IFrameParticipant Follow(HostSettingValue value, Log log)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(log);
        var follower = new Follower();
        void Apply(PreferenceValue v)
        {
            follower.Factor = Factor(v.Text);
            log.Info(FormattableString.Invariant($"Resolution: {v.Text} ({follower.Factor * 100:0}% of the window)."));
        }
        Apply(value.Now);
        value.Changed += Apply;
        return follower;
    }

    private sealed class Follower : IFrameParticipant
    {
        private volatile float _factor = 1f;

        public float Factor
        {
            get => _factor;
            set => _factor = value;
        }

        public void HostFrame(FrameInput input, World world) => VESK.setResolutionScale(_factor);
    }
}
