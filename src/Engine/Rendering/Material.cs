using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// A shader kind with named colour and float properties. The properties the shaders read are
/// named here with their defaults and have typed accessors; other names may carry a scene's own
/// settings. A missing colour reads as clear (black, transparent).
/// </summary>
public sealed class Material
{
    /// <summary>Main colour; alpha is opacity.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Colour of the lit shaders' specular highlight.</summary>
    public const string SpecColorProperty = "_SpecColor";

    /// <summary>Light the surface adds of its own, not clamped.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Specular exponent of the lit shaders.</summary>
    public const string ShininessProperty = "_Shininess";

    /// <summary>Strength of the lit shaders' rim light.</summary>
    public const string RimStrengthProperty = "_RimStrength";

    /// <summary>
    /// Multiplies the main colour when drawn (white unless set): a look can deepen a colour that
    /// is set elsewhere, a user's choice, without changing it.
    /// </summary>
    public const string ColorTintProperty = "_ColorTint";

    /// <summary>
    /// Where set, the colour <see cref="ColorTintProperty"/> is meant for: the tint applies in
    /// full to this main colour and fades out for colours further from it, so another colour,
    /// chosen instead, is drawn as chosen.
    /// </summary>
    public const string ColorTintForProperty = "_ColorTintFor";

    /// <summary>How far (RGB distance) from the tint's own colour a main colour still takes some of it.</summary>
    public const float ColorTintReach = 0.12f;

    /// <summary>
    /// Translucent lit sheets: how much of their texture v (0 at the root, 1 at the free edge)
    /// they take to fade out towards that edge, so their outline shows no stair-steps without
    /// multisampling. The sides (u 0 and 1) fade over a third of it.
    /// </summary>
    public const string EdgeFadeProperty = "_EdgeFade";

    public static readonly Color DefaultColor = Color.White;
    public const float DefaultShininess = 32f;
    public const float DefaultRimStrength = 0.25f;

    /// <summary>The smallest specular exponent the lit shaders use.</summary>
    public const float MinShininess = 1f;

    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, float> _floats;

    public Material(string name, ShaderKind shader)
    {
        Name = name;
        Shader = shader;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [ColorProperty] = DefaultColor };
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same shader, texture and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        MainTexture = source.MainTexture;
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
    }

    public string Name { get; set; }

    public ShaderKind Shader { get; set; }

    public TextureData? MainTexture { get; set; }

    /// <summary>Incremented by every property change.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Color SpecularColor
    {
        get => GetColor(SpecColorProperty);
        set => SetColor(SpecColorProperty, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionColorProperty);
        set => SetColor(EmissionColorProperty, value);
    }

    /// <summary>Specular exponent; <see cref="DefaultShininess"/> unless set.</summary>
    public float Shininess
    {
        get => GetFloat(ShininessProperty, DefaultShininess);
        set => SetFloat(ShininessProperty, value);
    }

    /// <summary>Rim light strength; <see cref="DefaultRimStrength"/> unless set.</summary>
    public float RimStrength
    {
        get => GetFloat(RimStrengthProperty, DefaultRimStrength);
        set => SetFloat(RimStrengthProperty, value);
    }

    /// <summary>What the main colour is multiplied by when drawn; white unless set.</summary>
    public Color ColorTint
    {
        get => _colors.TryGetValue(ColorTintProperty, out var c) ? c : Color.White;
        set => SetColor(ColorTintProperty, value);
    }

    /// <summary>The main colour as drawn: times the tint, as far as the tint reaches it.</summary>
    public Color ShownColor
    {
        get
        {
            var c = Color;
            if (!_colors.TryGetValue(ColorTintProperty, out var tint)) return c;
            if (_colors.TryGetValue(ColorTintForProperty, out var meant))
            {
                float dr = c.R - meant.R, dg = c.G - meant.G, db = c.B - meant.B;
                float t = Math.Clamp(MathF.Sqrt(dr * dr + dg * dg + db * db) / ColorTintReach, 0f, 1f);
                float w = 1f - t * t * (3f - 2f * t);
                tint = new Color(1f + (tint.R - 1f) * w, 1f + (tint.G - 1f) * w, 1f + (tint.B - 1f) * w, 1f + (tint.A - 1f) * w);
            }
            return c * tint;
        }
    }

    /// <summary>Edge fade of translucent lit sheets; 0 (a hard edge) unless set.</summary>
    public float EdgeFade
    {
        get => GetFloat(EdgeFadeProperty, 0f);
        set => SetFloat(EdgeFadeProperty, value);
    }

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public override string ToString() => Name;
}
