using System.Numerics;
using System.Runtime.InteropServices;
using Bettascape.Engine;
using Bettascape.Engine.Logging;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using EngineColor = Bettascape.Engine.Mathematics.Color;
using RlColor = Raylib_cs.Color;

namespace Bettascape.Render;

/// <summary>
/// Draws a world's scene with our own shaders: what the <see cref="DrawList"/> collected from
/// the world's live renderers and particle systems, opaque first, then translucent surfaces and
/// particle clouds back to front, then the GUI labels. Its parts each do one job: the
/// <see cref="ProgramSet"/> chooses and builds the programs, the <see cref="WaterPainter"/> paints
/// the water, the <see cref="ParticleDrawer"/> draws particle clouds, the <see cref="EdgeSmoother"/>
/// smooths edges and the <see cref="LabelDrawer"/> draws labels; this class draws the passes. The scene is drawn at the display's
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

    private const uint GlColorBufferBit = 0x4000;

    private readonly Log _log;
    private readonly GpuResourceCache _cache = new();
    private readonly DrawList _drawList = new();
    private readonly ProgramSet _programs;
    private readonly SceneTextures _textures;
    private readonly ParticleDrawer _particles;
    private readonly WaterPainter _water = new();
    private readonly EdgeSmoother _smoother;
    private readonly LabelDrawer _labels;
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
        // A driver that cannot build the first programs says so here, not at the first frame.
        _programs = new ProgramSet(GlRenderer);
        _textures = new SceneTextures(_cache);
        _particles = new ParticleDrawer(log, _programs, _cache, _textures);
        _smoother = new EdgeSmoother(GlRenderer);
        WindowSamples = GlInfo.CurrentSamples();
        _labels = new LabelDrawer(fontPath);
        if (!_labels.HasSystemFont) _log.Warning("No scalable system font found through fontconfig; GUI labels use the built-in font.");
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

    /// <summary>Vertex attribute buffers of meshes already on the GPU sent again in the last frame.</summary>
    public int LastBuffersSent { get; private set; }
    /// <summary>Below the window's size, outlines every renderer with thin parts however wide they come out (for pictures side by side).</summary>
    public bool OutlineEveryThinPart { get; set; }

    /// <summary>Renderers the last frame drew a second time as outlines (their thin parts came out too narrow).</summary>
    public int LastOutlined { get; private set; }

    /// <summary>Renderers the last frame left out because they lay wholly outside the view.</summary>
    public int LastCulled { get; private set; }

    /// <summary>How surfaces are shaded; <see cref="RenderQuality.Auto"/> chooses by the GL renderer.</summary>
    public RenderQuality Quality
    {
        get => _programs.Quality;
        set => _programs.Quality = value;
    }

    /// <summary>Whether this frame lights and fogs per vertex (and draws skinned meshes' coarser stand-ins).</summary>
    public bool LightsPerVertex => _programs.LightsPerVertex;

    /// <summary>How many of the per-vertex programs have been built so far.</summary>
    internal int VertexProgramsBuilt => _programs.VertexProgramsBuilt;

    /// <summary>Systems that keep running but are not drawn (to measure what drawing them costs).</summary>
    public Func<Engine.Particles.ParticleSystem, bool>? HideParticles
    {
        get => _particles.Hide;
        set => _particles.Hide = value;
    }

    /// <summary>
    /// Whether the edges of renderers that ask for <see cref="Engine.Rendering.SmoothEdges"/> are
    /// softened where the picture is not multisampled (always, on the offscreen target).
    /// </summary>
    public bool SmoothEdges
    {
        get => _smoother.Enabled;
        set => _smoother.Enabled = value;
    }

    /// <summary>The rectangle the last frame smoothed, in render pixels from the top left, or null.</summary>
    public (int X, int Y, int Width, int Height)? LastSmoothedRect => _smoother.LastRect;

    /// <summary>Whether the smoothed rectangle is read back through memory rather than blitted; null until decided (on software rasterisers).</summary>
    internal bool? SmoothReadsBack
    {
        get => _smoother.ReadsBack;
        set => _smoother.ReadsBack = value;
    }

    /// <summary>
    /// Draws the scene and its GUI labels into the framebuffer that is bound now (the window's,
    /// of the given size), between the surface's begin and its present.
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

        LastFrameComposedOnCpu = false;
        ForgetComposedFrame();
        bool composed = cam is not null && CpuFrameFits(world, windowWidth, windowHeight, rw, rh)
            && DrawComposedOnCpu(world, cam, GlColors.ToRl(bg.WithAlpha(1f)), windowWidth, windowHeight, rw, rh);
        _lastWindowSize = (windowWidth, windowHeight);
        if (composed)
        {
            LastRenderSize = (rw, rh);
            LastFrameUsedOffscreenTarget = true;
            LastFrameComposedOnCpu = true;
            return;
        }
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
        ClearFrame(GlColors.ToRl(bg.WithAlpha(1f)));
        LastDrawCalls = 0;
        LastBuffersSent = 0;
        LastOutlined = 0;
        LastCulled = 0;
        if (cam is not null)
        {
            try { DrawScene(world, cam, rw, rh, direct && WindowSamples > 0, direct ? 0u : _target.Id); }
            catch (Exception ex) { _log.Error($"Drawing the scene failed: {ex.Message}", ex); RestoreState(); }
        }
        if (!direct)
        {
            EndTarget();
            // The target already holds the finished picture, so copy it without blending.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        LastRenderSize = (rw, rh);
        LastFrameUsedOffscreenTarget = !direct;

        _labels.Draw(world, (float)windowWidth / rw, (float)windowHeight / rh);
    }

    // The end of a target sets the viewport and projection to the window library's own window,
    // which a surface of another window system (a Wayland layer surface) does not have (0x0):
    // the stretch and the overlays then drew nothing, and the surface kept its first frames.
    private void EndTarget()
    {
        Raylib.EndTextureMode();
        int width = _windowWidth, height = _windowHeight;
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) return;
        PixelView.Set(width, height);
    }

    /// <summary>
    /// Reads back what has been drawn into the bound framebuffer so far this frame, at the
    /// window size of the last <see cref="Draw"/> (the render size before any).
    /// </summary>
    public FrameImage Capture()
    {
        if (_cpuFramePending) return CaptureComposed();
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
        _labels.Dispose();
        _programs.Dispose();
        _water.Dispose();
        _smoother.Dispose();
        DisposeCpuPresent();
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
}
