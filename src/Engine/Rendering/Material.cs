using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// A shader kind with its colours and settings. The three colours the scene sets by name
/// (<see cref="ColorProperty"/>, <see cref="SpecColorProperty"/>, <see cref="EmissionColorProperty"/>)
/// are kept by name and also have typed accessors; everything else the shaders read is a typed
/// member. A missing colour reads as clear (black, transparent).
/// </summary>
/// <remarks>A scene may derive its own material with more settings; it then overrides <see cref="Copy"/>.</remarks>
public class Material
{
    /// <summary>Main colour; alpha is opacity.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>Colour of the lit shaders' specular highlight.</summary>
    public const string SpecColorProperty = "_SpecColor";

    /// <summary>Light the surface adds of its own, not clamped.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>How far (RGB distance) from the tint's own colour a main colour still takes some of it.</summary>
    public const float ColorTintReach = 0.12f;

    public static readonly Color DefaultColor = Color.White;
    public const float DefaultShininess = 32f;
    public const float DefaultRimStrength = 0.25f;

    /// <summary>The smallest specular exponent the lit shaders use.</summary>
    public const float MinShininess = 1f;

    private readonly Dictionary<string, Color> _colors;
    private float _shininess = DefaultShininess;
    private float _rimStrength = DefaultRimStrength;
    private Color? _colorTint;
    private Color? _colorTintFor;
    private float _edgeFade;

    public Material(string name, ShaderKind shader)
    {
        Name = name;
        Shader = shader;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [ColorProperty] = DefaultColor };
    }

    /// <summary>A copy with the same shader, texture and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        MainTexture = source.MainTexture;
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _shininess = source._shininess;
        _rimStrength = source._rimStrength;
        _colorTint = source._colorTint;
        _colorTintFor = source._colorTintFor;
        _edgeFade = source._edgeFade;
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

    /// <summary>Specular exponent of the lit shaders; <see cref="DefaultShininess"/> unless set.</summary>
    public float Shininess
    {
        get => _shininess;
        set { _shininess = value; Changed(); }
    }

    /// <summary>Strength of the lit shaders' rim light; <see cref="DefaultRimStrength"/> unless set.</summary>
    public float RimStrength
    {
        get => _rimStrength;
        set { _rimStrength = value; Changed(); }
    }

    /// <summary>
    /// Multiplies the main colour when drawn (white unless set): a look can deepen a colour that
    /// is set elsewhere, a user's choice, without changing it.
    /// </summary>
    public Color ColorTint
    {
        get => _colorTint ?? Color.White;
        set { _colorTint = value; Changed(); }
    }

    /// <summary>
    /// Where set, the colour <see cref="ColorTint"/> is meant for: the tint applies in full to this
    /// main colour and fades out for colours further from it, so another colour, chosen instead,
    /// is drawn as chosen.
    /// </summary>
    public Color? ColorTintFor
    {
        get => _colorTintFor;
        set { _colorTintFor = value; Changed(); }
    }

    /// <summary>The main colour as drawn: times the tint, as far as the tint reaches it.</summary>
    public Color ShownColor
    {
        get
        {
            var c = Color;
            if (_colorTint is not { } tint) return c;
            if (_colorTintFor is { } meant)
            {
                float dr = c.R - meant.R, dg = c.G - meant.G, db = c.B - meant.B;
                float t = Math.Clamp(MathF.Sqrt(dr * dr + dg * dg + db * db) / ColorTintReach, 0f, 1f);
                float w = 1f - t * t * (3f - 2f * t);
                tint = new Color(1f + (tint.R - 1f) * w, 1f + (tint.G - 1f) * w, 1f + (tint.B - 1f) * w, 1f + (tint.A - 1f) * w);
            }
            return c * tint;
        }
    }

    /// <summary>
    /// Translucent lit sheets: how much of their texture v (0 at the root, 1 at the free edge)
    /// they take to fade out towards that edge, so their outline shows no stair-steps without
    /// multisampling; the sides (u 0 and 1) fade over a third of it. 0 (a hard edge) unless set.
    /// </summary>
    public float EdgeFade
    {
        get => _edgeFade;
        set { _edgeFade = value; Changed(); }
    }

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Changed();
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    /// <summary>A copy of this material, of the same kind: what a renderer's own copy is made with.</summary>
    public virtual Material Copy() => new(this);

    /// <summary>Counts a change of a setting (a derived material's too).</summary>
    protected void Changed() => Version++;

    public override string ToString() => Name;
}
