/*
 * Builds a GLSL program from shader text embedded in the assembly and hands out its uniform
 * locations, so callers set values without a lookup by name each time. Load reads both sources,
 * has raylib compile them and wraps the result only once the driver has accepted it. Callers then
 * pass one of the stored locations to a Set overload, and Dispose releases the program at the end.
 */
using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Bettascape.Render;

/// <summary>One of our GLSL programs with its uniform locations looked up once.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private ShaderProgram(Shader shader)
    {
        // Comes first because Find reads Shader; the lookups below would otherwise query an empty
        // program.
        Shader = shader;
        Color = Find("u_color");
        SpecColor = Find("u_specColor");
        Emission = Find("u_emission");
        Shininess = Find("u_shininess");
        Rim = Find("u_rim");
        TwoSided = Find("u_twoSided");
        Translucent = Find("u_translucent");
        Additive = Find("u_additive");
        Glow = Find("u_glow");
        EdgeFade = Find("u_edgeFade");
        LightDir = Find("u_lightDir");
        LightColor = Find("u_lightColor");
        Ambient = Find("u_ambient");
        ViewPos = Find("u_viewPos");
        ViewForward = Find("u_viewForward");
        Ortho = Find("u_ortho");
        FogColor = Find("u_fogColor");
        Fog = Find("u_fog");
        Textured = Find("u_textured");
    }

    public Shader Shader { get; }
    public int Color { get; }
    public int SpecColor { get; }
    public int Emission { get; }
    public int Shininess { get; }
    public int Rim { get; }
    public int TwoSided { get; }
    public int Translucent { get; }
    public int Additive { get; }
    public int Glow { get; }
    public int EdgeFade { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int ViewPos { get; }
    public int ViewForward { get; }
    public int Ortho { get; }
    public int FogColor { get; }
    public int Fog { get; }
    public int Textured { get; }

    /// <summary>Compiles the embedded sources; throws when the driver refuses them.</summary>
    public static ShaderProgram Load(string vertexResource, string fragmentResource)
    {
        // ReadResource pastes includes in before compiling. The quote must open right after one
        // space at the line's start: #include "fog.glsl" is 19 characters, and dropping the first
        // 10 and the last leaves fog.glsl. Trim also removes the carriage return of a CRLF file,
        // which would otherwise shift that cut.
        var vs = ReadResource(vertexResource);
        var fs = ReadResource(fragmentResource);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib falls back to its default shader when ours fails to compile or link.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The GPU driver could not build the shader {vertexResource} + {fragmentResource} (GLSL 330 needed).");
        return new ShaderProgram(shader);
    }

    /// <summary>
    /// The argument's type picks the GLSL type sent, so a float uniform needs 1f, not 1. A location
    /// is -1 when the linked program has no such active uniform, and the call then does nothing,
    /// which lets programs with different uniforms share this class.
    /// </summary>
    public void Set(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Frees the GL program, so it needs the GL context still alive, and copies of the Shader
    /// struct stop being usable too.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);

    private int Find(string name) => Raylib.GetShaderLocation(Shader, name);

    // GLSL has no includes: a line `#include "NAME"` takes the embedded NAME's text (its own
    // includes too), so code that several programs share is written once.
    private static string ReadResource(string name, int depth = 0) =>
        depth > 4 ? throw new InvalidOperationException($"Shader resource {name} includes itself.")
        : string.Join('\n', ReadEmbedded(name).Split('\n').Select(line =>
            line.StartsWith("#include \"", StringComparison.Ordinal) ? ReadResource(line.Trim()[10..^1], depth + 1) : line));

    /// <summary>
    /// Names are case-sensitive and relative to the shader folder's resource prefix; an unknown one
    /// yields a null stream, turned here into an error that names it.
    /// </summary>
    private static string ReadEmbedded(string name)
    {
        var asm = Assembly.GetExecutingAssembly();
        using var stream = asm.GetManifestResourceStream("Bettascape.Render.Shaders." + name)
            ?? throw new InvalidOperationException($"Shader resource {name} is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
