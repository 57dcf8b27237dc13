using System.Numerics;
using System.Runtime.InteropServices;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using EngineColor = Bettascape.Engine.Mathematics.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

/// <summary>
/// Draws a world's scene with our own shaders: what the <see cref="DrawList"/> collected from
/// the world's live renderers and particle systems, opaque first, then translucent surfaces and
/// particle clouds back to front, then the GUI labels. The scene is drawn at the display's
/// render resolution: straight into the window when that equals the window size (unless the
/// window is multisampled on software GL), otherwise into an offscreen target that is scaled to
/// fill the window. Drawing reads the world and changes nothing in it; the GPU copies of meshes,
/// particles and textures live in one <see cref="GpuResourceCache"/>. Needs the window's GL
/// context; one frame allocates nothing once meshes, fonts and buffers are warm.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    // rlgl's cull modes: GL's front faces are the counter-clockwise ones on screen.
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private readonly Log _log;
    private readonly ShaderProgram _particle;
    private readonly RlMaterial _particleMaterial;
    private readonly uint _whiteTexture;
    private readonly GpuResourceCache _cache = new();
    private readonly DrawList _drawList = new();
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _windowWidth;
    private int _windowHeight;

    /// <summary>Loads the shaders the GL will draw with; call after the window is open, on the window's thread.</summary>
    public SceneRenderer(Log log, string? fontPath = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        GlRenderer = GlInfo.RendererName();
        _particle = ShaderProgram.Load("particle.vs", "particle.fs");
        _particleMaterial = MakeMaterial(_particle);
        _vertexPrograms = [_vertexLit, _vertexLitOpaque, _vertexLitSheet, _vertexFog, _vertexFogPlain, _particleGlow];
        // A driver that cannot build them says so here, not at the first frame; per vertex the
        // rest are built when first drawn with.
        if (LightsPerVertex) Built(_vertexLitOpaque);
        else EnsurePixelPrograms();
        _whiteTexture = Rlgl.GetTextureIdDefault();
        WindowSamples = GlInfo.CurrentSamples();
        _fonts = new FontCache(fontPath ?? FontCache.FindSystemFont());
        if (!_fonts.HasSystemFont) _log.Warning("No scalable system font found through fontconfig; GUI labels use the built-in font.");
    }

    /// <summary>Light that reaches every surface regardless of the key light.</summary>
    public EngineColor Ambient { get; set; } = new(0.04f, 0.05f, 0.07f);

    /// <summary>The part of the key light's colour that also lights surfaces from all sides.</summary>
    public float AmbientFromLight { get; set; } = 0.3f;

    /// <summary>Samples per pixel of the window (4 with multisampling, 0 without).</summary>
    public int WindowSamples { get; }

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string GlRenderer { get; }

    /// <summary>Whether a frame at the window's own size goes straight into the window.</summary>
    public WindowDrawing Drawing { get; set; } = WindowDrawing.Auto;

    /// <summary>The size the last frame's scene was drawn at.</summary>
    public (int Width, int Height) LastRenderSize { get; private set; }

    /// <summary>Whether an offscreen target is held now (it is freed once frames go straight into the window).</summary>
    public bool HoldsOffscreenTarget => _hasTarget;

    /// <summary>Whether the last frame went through the offscreen target.</summary>
    public bool LastFrameUsedOffscreenTarget { get; private set; }

    /// <summary>Draw calls of the last frame's scene (meshes and particle systems).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Renderers the last frame left out because they lay wholly outside the view.</summary>
    public int LastCulled { get; private set; }

    /// <summary>Text drawn in the top-left corner over everything (a frame-rate readout), or null.</summary>
    public string? OverlayText { get; set; }

    /// <summary>Called after the scene and labels are drawn in window pixels, before the frame is shown (settings screens).</summary>
    public event Action<int, int>? DrawingOverlay;

    /// <summary>
    /// Draws one frame of <paramref name="world"/> into a window of the given size and presents
    /// it. With <paramref name="capture"/> the presented frame is also read back and returned.
    /// </summary>
    public FrameImage? Render(World world, int windowWidth, int windowHeight, bool capture = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        FrameImage? image = null;
        Raylib.BeginDrawing();
        try
        {
            Draw(world, windowWidth, windowHeight);
            try { DrawingOverlay?.Invoke(windowWidth, windowHeight); }
            catch (Exception ex) { _log.Error($"Drawing the overlay failed: {ex.Message}", ex); }
            if (capture) image = Capture();
        }
        finally
        {
            Raylib.EndDrawing();
        }
        return image;
    }

    /// <summary>
    /// Draws the scene, its GUI labels and the overlay text into the framebuffer that is bound now
    /// (the window's, of the given size), between the surface's begin and its present.
    /// </summary>
    public void Draw(World world, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        _cache.NextFrame();
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        var (rw, rh) = world.Display.Resolution;
        rw = Math.Max(1, rw);
        rh = Math.Max(1, rh);
        bool direct = rw == windowWidth && rh == windowHeight && Drawing switch
        {
            WindowDrawing.Direct => true,
            WindowDrawing.Offscreen => false,
            // At the window's own size the target only adds a full-window copy (on software GL
            // about a sixth of a frame). The one exception is a multisampled window on Mesa's
            // software rasteriser, which costs about twice the CPU of the target.
            _ => WindowSamples == 0 || !GlInfo.IsSoftware(GlRenderer),
        };
        var cam = world.MainCamera;
        var bg = cam is null ? EngineColor.Black : cam.BackgroundColor;

        if (!direct)
        {
            EnsureTarget(rw, rh);
            Raylib.BeginTextureMode(_target);
        }
        else if (_hasTarget)
        {
            // Drawing straight into the window again: a target left from a larger size would keep its memory.
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
        ClearFrame(ToRl(bg.WithAlpha(1f)));
        LastDrawCalls = 0;
        LastCulled = 0;
        if (cam is not null)
        {
            try { DrawScene(world, cam, rw, rh, direct && WindowSamples > 0, direct ? 0u : _target.Id); }
            catch (Exception ex) { _log.Error($"Drawing the scene failed: {ex.Message}", ex); RestoreState(); }
        }
        if (!direct)
        {
            Raylib.EndTextureMode();
            // The target already holds the finished picture, so copy it without blending.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        LastRenderSize = (rw, rh);
        LastFrameUsedOffscreenTarget = !direct;

        DrawLabels(world, (float)windowWidth / rw, (float)windowHeight / rh);
        DrawOverlayText();
    }

    /// <summary>
    /// Reads back what has been drawn into the bound framebuffer so far this frame, at the
    /// window size of the last <see cref="Draw"/> (the render size before any).
    /// </summary>
    public FrameImage Capture()
    {
        int w = _windowWidth > 0 ? _windowWidth : Raylib.GetRenderWidth();
        int h = _windowHeight > 0 ? _windowHeight : Raylib.GetRenderHeight();
        return FrameCapture.Read(w, h);
    }

    /// <summary>
    /// Clears colour, depth and stencil together. Raylib clears colour and depth only, and on
    /// Mesa's software rasteriser clearing the depth of a window's combined depth-stencil buffer
    /// alone reads and rewrites every pixel to keep the stencil: a tenth of the scene's frame.
    /// Nothing here draws with the stencil, so it is cleared with the rest, as one fill.
    /// </summary>
    private static void ClearFrame(RlColor color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (!_clearAll) Rlgl.ClearScreenBuffers();
        else
        {
            try { glClear((uint)GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _clearAll = false;
                Rlgl.ClearScreenBuffers();
            }
        }
    }

    private const uint GlDepthBufferBit = 0x0100;
    private const uint GlStencilBufferBit = 0x0400;
    private static bool _clearAll = true;

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    public void Dispose()
    {
        _drawList.Clear();
        _cache.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _fonts.Dispose();
        _particle.Dispose();
        DisposeQualityPrograms();
        DisposeWater();
        DisposeSmoothing();
        // The material's map array was allocated by raylib; its shader is unloaded above.
        Raylib.MemFree(_particleMaterial.Maps);
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        _hasTarget = _target.Id != 0;
        if (!_hasTarget) throw new InvalidOperationException($"Could not make a {w}x{h} offscreen render target.");
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private static RlMaterial MakeMaterial(ShaderProgram program)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = program.Shader;
        return m;
    }

    internal static RlColor ToRl(EngineColor c) =>
        new((byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector4 Rgba(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
