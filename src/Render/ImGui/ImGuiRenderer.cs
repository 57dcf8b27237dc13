using ImGuiNET;
using Raylib_cs;
using Gui = ImGuiNET.ImGui;

namespace Bettascape.Render.ImGui;

/// <summary>
/// Draws Dear ImGui through raylib's rlgl: owns the ImGui context and the font atlas texture,
/// feeds raylib's mouse, wheel, keys and text into ImGui, and draws the frame's vertex and index
/// buffers with a scissor per command. Frame-loop thread only; needs the renderer's GL state (a
/// raylib window or another surface's context), never the window itself; allocation-free per frame.
/// </summary>
public sealed unsafe partial class ImGuiRenderer : IDisposable
{
    private readonly IntPtr _context;
    private Texture2D _fontTexture;
    private readonly string? _fontPath;
    private readonly float _fontSize;
    private float _atlasScale = 1f;
    private float _uiScale = 1f;
    private int _framebufferWidth;
    private int _framebufferHeight;
    private bool _disposed;

    /// <summary>Creates the context and uploads the font atlas; without <paramref name="fontPath"/> the system's sans font, else ImGui's own.</summary>
    public ImGuiRenderer(string? fontPath = null, float fontSize = 16f)
    {
        _context = Gui.CreateContext();
        Gui.SetCurrentContext(_context);
        var io = Gui.GetIO();
        // No imgui.ini next to the program: the panel's place is fixed by the layout.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        io.ConfigFlags |= ImGuiConfigFlags.NavEnableKeyboard;
        _fontPath = fontPath ?? FontCache.FindSystemFont();
        _fontSize = fontSize;
        LoadFont(io, _fontPath, fontSize);
        if (_fontTexture.Id == 0)
        {
            Gui.DestroyContext(_context);
            throw new InvalidOperationException("The ImGui renderer needs a GL context (an open window or surface).");
        }
        StyleDefaults();
    }

    /// <summary>Whether ImGui wants the mouse this frame (a window or popup is under it).</summary>
    public bool WantsMouse => Gui.GetIO().WantCaptureMouse;

    /// <summary>Whether a text field has the keyboard this frame, so typed keys are text and not commands.</summary>
    public bool WantsTextInput => Gui.GetIO().WantTextInput;

    /// <summary>Whether a popup (a confirmation) is open; between <see cref="NewFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool PopupOpen => Gui.IsPopupOpen("", ImGuiPopupFlags.AnyPopupId | ImGuiPopupFlags.AnyPopupLevel);

    /// <summary>Whether a frame was begun and not yet ended.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Starts an ImGui frame of <paramref name="deltaTime"/> seconds with the frame's
    /// <paramref name="input"/> (none when null) on a drawable of <paramref name="framebufferWidth"/>
    /// x <paramref name="framebufferHeight"/> pixels; the input's window size is the size ImGui lays
    /// out in (the drawable's when the input has none). Its capture flags then hold for this frame.
    /// </summary>
    public void NewFrame(float deltaTime, FrameInput? input, int framebufferWidth, int framebufferHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Gui.SetCurrentContext(_context);
        var io = Gui.GetIO();
        _framebufferWidth = Math.Max(0, framebufferWidth);
        _framebufferHeight = Math.Max(0, framebufferHeight);
        var (ww, wh) = input is { WindowSize: { Width: > 0, Height: > 0 } size } ? size : (_framebufferWidth, _framebufferHeight);
        // A scaled overlay lays out in units of that many window pixels and is drawn at the framebuffer's.
        _uiScale = input is { UiScale: > 0f and var scale } && float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 4f) : 1f;
        float w = ww / _uiScale, h = wh / _uiScale;
        io.DisplaySize = new System.Numerics.Vector2(w, h);
        float sx = w > 0 && _framebufferWidth > 0 ? _framebufferWidth / w : 1f;
        float sy = h > 0 && _framebufferHeight > 0 ? _framebufferHeight / h : 1f;
        io.DisplayFramebufferScale = new System.Numerics.Vector2(sx, sy);
        FollowAtlasScale(io, Math.Max(sx, sy));
        io.DeltaTime = deltaTime > 0f && float.IsFinite(deltaTime) ? deltaTime : 1f / 60f;
        if (input is not null) FeedInput(io, input);
        Gui.NewFrame();
        InFrame = true;
    }

    /// <summary>Ends the ImGui frame and builds its draw data; touches no GL.</summary>
    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!InFrame) return;
        InFrame = false;
        Gui.Render();
    }

    /// <summary>Draws the last ended frame over whatever is on the screen; call inside the surface's drawing.</summary>
    public void DrawFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Draw(Gui.GetDrawData(), _framebufferWidth, _framebufferHeight);
    }

    /// <summary>Ends the ImGui frame and draws it over whatever is on the screen; call inside raylib's drawing.</summary>
    public void Render()
    {
        EndFrame();
        DrawFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_fontTexture.Id != 0) Raylib.UnloadTexture(_fontTexture);
        Gui.DestroyContext(_context);
    }

    // Glyphs drawn larger than the atlas holds them blur: a scaled overlay gets an atlas of its own size.
    private void FollowAtlasScale(ImGuiIOPtr io, float scale)
    {
        float wanted = Math.Clamp(MathF.Round(scale * 4f) / 4f, 1f, 4f);
        if (wanted == _atlasScale) return;
        _atlasScale = wanted;
        if (_fontTexture.Id != 0) Raylib.UnloadTexture(_fontTexture);
        _fontTexture = default;
        io.Fonts.Clear();
        LoadFont(io, _fontPath, _fontSize * wanted);
        io.FontGlobalScale = 1f / wanted;
    }

    private void LoadFont(ImGuiIOPtr io, string? fontPath, float fontSize)
    {
        var fonts = io.Fonts;
        bool loaded = false;
        if (fontPath is not null && File.Exists(fontPath))
            loaded = fonts.AddFontFromFileTTF(fontPath, fontSize).NativePtr != null;
        if (!loaded)
        {
            var config = ImGuiNative.ImFontConfig_ImFontConfig();
            config->SizePixels = MathF.Round(fontSize * 0.85f);
            config->OversampleH = 1;
            config->PixelSnapH = 1;
            fonts.AddFontDefault(config);
            ImGuiNative.ImFontConfig_destroy(config);
        }
        fonts.GetTexDataAsRGBA32(out byte* pixels, out int width, out int height, out _);
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // LoadTextureFromImage copies to the GPU; ImGui keeps owning the pixels until ClearTexData.
        _fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(_fontTexture, TextureFilter.Bilinear);
        fonts.SetTexID(new IntPtr(_fontTexture.Id));
        fonts.ClearTexData();
        // The font file's bytes (three quarters of a MiB) were only needed to build the atlas.
        fonts.ClearInputData();
    }

    private static void StyleDefaults()
    {
        Gui.StyleColorsDark();
        var style = Gui.GetStyle();
        style.WindowRounding = 8f;
        style.FrameRounding = 4f;
        style.GrabRounding = 4f;
        style.PopupRounding = 6f;
        style.WindowPadding = new System.Numerics.Vector2(12, 10);
        style.ItemSpacing = new System.Numerics.Vector2(8, 6);
        style.Colors[(int)ImGuiCol.WindowBg] = new System.Numerics.Vector4(0.07f, 0.09f, 0.13f, 0.94f);
    }
}
