using Bettascape.Engine.Mathematics;

namespace Bettascape.Engine.Rendering;

/// <summary>
/// A shader kind with named colour and float properties. Known colour properties:
/// "_Color" (main colour, alpha is opacity), "_SpecColor" (specular highlight colour),
/// "_EmissionColor" (added light, not clamped). A missing colour reads as black.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string SpecColorProperty = "_SpecColor";
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, float> _floats;

    public Material(string name, ShaderKind shader)
    {
        Name = name;
        Shader = shader;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [ColorProperty] = Color.White };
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

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public override string ToString() => Name;
}
