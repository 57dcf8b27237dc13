using System.Globalization;
using System.Text;
using Bettascape.Engine.Particles;

namespace Bettascape.Wallpaper.scene;

public sealed partial class Manager
{
    /// <summary>Puts gradient preset <paramref name="g"/> (0 to 19) on the fish particles' colour over lifetime.</summary>
    public void SetColorGradientType(int g)
    {
        var module = RequireComponent<ParticleSystem>(Require(fishParticle, nameof(fishParticle)), nameof(fishParticle)).ColorOverLifetime;
        var gradient = new Gradient();
        ColorStop[]? colorKeys = null;
        AlphaStop[]? alphaKeys = null;
        if (g >= 0 && g < GradientPresets.Count)
        {
            colorKeys = GradientPresets.CreateColorKeys(g);
            alphaKeys = GradientPresets.CreateAlphaKeys(g);
        }
        // Outside the table the gradient is left without keys, and still replaces the old one.
        gradient.SetKeys(colorKeys, alphaKeys);
        module.Color = new ParticleColor { Mode = ParticleColorMode.Gradient, Gradient = gradient };
    }

    /// <summary>Writes the fish particles' current gradient to the log as key assignments.</summary>
    public void GetColors()
    {
        var module = RequireComponent<ParticleSystem>(Require(fishParticle, nameof(fishParticle)), nameof(fishParticle)).ColorOverLifetime;
        var gradient = module.Color.Gradient ?? throw new InvalidOperationException("The fish particles' colour over lifetime holds no gradient.");
        var colorKeys = gradient.ColorKeys;
        var alphaKeys = gradient.AlphaKeys;
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(inv, $"gck = new GradientColorKey[{colorKeys.Length}]; gak = new GradientAlphaKey[{alphaKeys.Length}];");
        for (int i = 0; i < colorKeys.Length; i++)
        {
            text.Append(inv, $"gck[{i}].color = ToColor({ColorToInt(colorKeys[i].Color)}); gck[{i}].time = ")
                .Append(FormatFloat(colorKeys[i].Time)).Append("f;");
        }
        for (int j = 0; j < alphaKeys.Length; j++)
        {
            text.Append(inv, $"gak[{j}].alpha = ").Append(FormatFloat(alphaKeys[j].Alpha))
                .Append(inv, $"f; gak[{j}].time = ").Append(FormatFloat(alphaKeys[j].Time)).Append("f;");
        }
        World.Log.Info(text.ToString());
        World.Log.Info("------");
    }

    // The general format of a single: at most seven significant digits, in the user's locale.
    private static string FormatFloat(float v) => v.ToString("G7", CultureInfo.CurrentCulture);
}
