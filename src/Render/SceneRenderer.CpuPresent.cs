using System.Numerics;
using System.Runtime.InteropServices;
using Bettascape.Engine;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Bettascape.Render;

/// <summary>
/// The software present path. On llvmpipe every full-window textured pass costs more than a
/// reduced resolution saves, so at half scale the frame is read back, doubled on the CPU and put
/// on the window by an <see cref="ICpuPresenter"/> instead of a GL stretch and swap. The fish's
/// rectangle is drawn a second time at full size (the whole scene through a cropped projection)
/// and pasted in, so fin stripes and edges keep their look. Overlays (the settings' gear and
/// panel) are drawn by GL over the composed pixels of their rectangle and read back.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    // Window pixels around the fish's half-size rectangle, so the seam lies in the water.
    private const int FishRectMargin = 2;

    /// <summary>Which part of a frame composed on the CPU a scene pass draws.</summary>
    private enum CpuPass
    {
        /// <summary>Not composed on the CPU: everything.</summary>
        None,

        /// <summary>The half-size picture without the fish.</summary>
        Half,

        /// <summary>The fish at full size over the half-size picture of its rectangle, and what lies in front of it.</summary>
        Fish,
    }

    private CpuPass _pass;
    // The view depth beyond which nothing drawn lies in front of any part of the fish, this frame.
    private float _fishFarthest;
    // Whether the half-size pass drew anything after the picture the fish lies over was read.
    private bool _halfDrewInFront;
    // The fish's rectangle in the half-size pass, known before it draws.
    private (int X, int Y, int Width, int Height)? _halfRect;
    // The half-size pixels the fish's rectangle samples (from the top left), read into the buffer below.
    private (int X, int Y, int Width, int Height)? _behindRect;
    private byte* _behindPixels;
    private int _behindPixelsLength;
    private (Matrix4x4 Matrix, int FullWidth, int FullHeight)? _crop;
    private RenderTexture2D _fishTarget;
    private bool _hasFishTarget;
    private byte* _halfPixels;
    private int _halfPixelsLength;
    private byte* _fishPixels;
    private int _fishPixelsLength;
    private byte* _overlayPixels;
    private int _overlayPixelsLength;
    private Texture2D _overlayTexture;
    private bool _cpuFramePending;
    private readonly List<(int X, int Y, int Width, int Height)> _overlayRects = new();

    /// <summary>The renderer whose composed frame is waiting for its overlays, or null (the frame thread's).</summary>
    internal static SceneRenderer? CpuFrameOwner { get; private set; }

    /// <summary>Whether the GL is one of Mesa's software rasterisers, where frames composed on the CPU pay.</summary>
    public bool SoftwareRasteriser => GlInfo.IsSoftware(GlRenderer);

    /// <summary>Shows frames composed on the CPU; null keeps every frame on GL. Only used on software rasterisers.</summary>
    public ICpuPresenter? CpuPresenter { get; set; }

    /// <summary>Whether the last frame was composed on the CPU.</summary>
    public bool LastFrameComposedOnCpu { get; private set; }

    /// <summary>The fish's rectangle the last CPU frame drew at full size, in window pixels from the top left, or null.</summary>
    public (int X, int Y, int Width, int Height)? LastFullSizeRect { get; private set; }

    /// <summary>Whether this frame can go the CPU way: a presenter, a software rasteriser, half scale, no labels (drawn in window pixels by the renderer itself).</summary>
    private bool CpuFrameFits(World world, int windowWidth, int windowHeight, int rw, int rh) =>
        CpuPresenter is not null
        && (ComposeOnCpu ?? GlInfo.IsSoftware(GlRenderer))
        && Math.Abs(2 * rw - windowWidth) <= 1 && Math.Abs(2 * rh - windowHeight) <= 1
        // The first frame at a new window size goes through GL: Mesa's software drawable takes
        // the window's new size at a swap, and overlays are drawn into it.
        && _lastWindowSize == (windowWidth, windowHeight)
        && world.Gui.Labels.Count == 0;

    /// <summary>The window's height where the fish will be drawn at full size over a half-size frame (its detail is chosen for that), else 0.</summary>
    public int DetailHeightFor(World world, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        var (rw, rh) = world.Display.Resolution;
        return CpuFrameFits(world, windowWidth, windowHeight, Math.Max(1, rw), Math.Max(1, rh)) ? windowHeight : 0;
    }

    private (int Width, int Height) _lastWindowSize;

    /// <summary>Forces the CPU way on or off whatever the rasteriser (tests); null decides by the rasteriser.</summary>
    internal bool? ComposeOnCpu { get; set; }

    /// <summary>Draws the frame the CPU way; false when the presenter could not take it (nothing drawn then).</summary>
    private bool DrawComposedOnCpu(World world, Camera cam, RlColor background, int windowWidth, int windowHeight, int rw, int rh)
    {
        var presenter = CpuPresenter!;
        if (!presenter.Begin(windowWidth, windowHeight)) return false;
        LastDrawCalls = 0;
        LastBuffersSent = 0;
        LastOutlined = 0;
        LastCulled = 0;

        // The half-size picture, without the fish's edge smoothing: the full-size pass replaces it.
        // A target, not the window's own idle buffers: Mesa keeps a window's rows the other way
        // up from a target's, so edges round differently there, off the GL path's picture
        // (pebble rims up to 28 levels).
        EnsureTarget(rw, rh);
        Raylib.BeginTextureMode(_target);
        ClearFrame(background);
        _pass = CpuPass.Half;
        _halfDrewInFront = false;
        _behindRect = null;
        try { DrawScene(world, cam, rw, rh, false, _target.Id); }
        catch (Exception ex) { _log.Error($"Drawing the scene failed: {ex.Message}", ex); RestoreState(); }
        finally { _pass = CpuPass.None; }
        var half = LastSmoothedRect;
        LastFullSizeRect = null;
        _smoother.LastRect = null;
        (int X, int Y, int Width, int Height)? rect = half is { Width: > 0, Height: > 0 } h ? FullSizeRect(h, windowWidth, windowHeight) : null;
        // The picture the fish goes over: only the half-size pixels its rectangle samples, read
        // before anything in front of the fish was drawn, or now.
        if (rect is { } r && !_halfDrewInFront) ReadBehind(r, rw, rh);
        byte* frame = (byte*)presenter.Pixels;
        DoubleInStrips(rw, rh, frame, windowWidth, windowHeight, presenter.Stride);
        EndTarget();

        if (rect is { } full && _behindRect is { } behind)
        {
            DrawFullSize(world, cam, full, windowWidth, windowHeight, behind);
            PixelScaler.Paste(_fishPixels, full.Width, full.Height, frame, presenter.Stride, full.X, full.Y);
            LastFullSizeRect = full;
        }
        _overlayRects.Clear();
        _cpuFramePending = true;
        CpuFrameOwner = this;
        return true;
    }

    private bool IsFish(in DrawItem item) => item.Renderer is { } r && OfSmoothedObject(r);

    /// <summary>The farthest view depth of the objects the smoothed renderers belong to (the fish's body, fins and eyes).</summary>
    private float FishFarthest()
    {
        float farthest = float.NegativeInfinity;
        foreach (ref readonly var item in _drawList.Opaque)
            if (IsFish(in item)) farthest = MathF.Max(farthest, item.Farthest);
        foreach (ref readonly var item in _drawList.Translucent)
            if (IsFish(in item)) farthest = MathF.Max(farthest, item.Farthest);
        return farthest;
    }

    /// <summary>
    /// The translucent part of a pass of a frame composed on the CPU. The half-size pass draws
    /// what lies wholly behind the fish, reads the picture the fish will lie over, then draws what
    /// may lie in front of it (particle clouds split at the fish's farthest depth); the fish's pass
    /// draws the fish's own and that front part again, over that picture, so nothing blends twice.
    /// </summary>
    private void DrawTranslucentAroundFish(Camera cam, int width, int height)
    {
        var forward = cam.Transform.Forward;
        var behind = new ParticleDepths(forward, _fishFarthest, float.PositiveInfinity);
        var front = new ParticleDepths(forward, float.NegativeInfinity, _fishFarthest);
        var items = _drawList.Translucent;
        if (_pass == CpuPass.Half)
        {
            bool anyInFront = false;
            foreach (ref readonly var item in items)
            {
                if (IsFish(in item)) continue;
                if (item.Particles is not null) DrawParticles(in item, cam, in behind);
                else if (item.Nearest >= _fishFarthest)
                {
                    DrawItemNow(in item, cam);
                    continue;
                }
                anyInFront = true;
            }
            if (!anyInFront) return;
            if (_halfRect is { Width: > 0, Height: > 0 } h) ReadBehind(FullSizeRect(h, _windowWidth, _windowHeight), width, height);
            _halfDrewInFront = true;
        }
        foreach (ref readonly var item in items)
        {
            if (IsFish(in item))
            {
                if (_pass == CpuPass.Fish) DrawItemNow(in item, cam);
            }
            else if (item.Particles is not null) DrawParticles(in item, cam, in front);
            else if (item.Nearest < _fishFarthest) DrawItemNow(in item, cam);
        }
    }

    private void DrawParticles(in DrawItem item, Camera cam, in ParticleDepths depths)
    {
        if (_particles.Draw(in item, cam, in depths)) LastDrawCalls++;
    }

    private bool OfSmoothedObject(Renderer r)
    {
        var root = r.Transform.Root;
        foreach (var s in _drawList.Smoothed)
            if (s.Transform.Root == root) return true;
        return false;
    }

    /// <summary>The half-size rectangle in window pixels, with a margin, clamped to the window.</summary>
    internal static (int X, int Y, int Width, int Height) FullSizeRect((int X, int Y, int Width, int Height) half, int windowWidth, int windowHeight)
    {
        int x0 = Math.Clamp(half.X * 2 - FishRectMargin, 0, windowWidth);
        int y0 = Math.Clamp(half.Y * 2 - FishRectMargin, 0, windowHeight);
        int x1 = Math.Clamp((half.X + half.Width) * 2 + FishRectMargin, 0, windowWidth);
        int y1 = Math.Clamp((half.Y + half.Height) * 2 + FishRectMargin, 0, windowHeight);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The projection's crop that maps a rectangle of the frame (window pixels from the top left)
    /// onto the whole of a target of its size: device x and y moved and scaled, depth kept.
    /// </summary>
    internal static (Matrix4x4 Matrix, Vector4 Water) CropFor((int X, int Y, int Width, int Height) rect, int width, int height)
    {
        float x0 = 2f * rect.X / width - 1f, x1 = 2f * (rect.X + rect.Width) / width - 1f;
        float yTop = 1f - 2f * rect.Y / height, yBottom = 1f - 2f * (rect.Y + rect.Height) / height;
        float sx = 2f / (x1 - x0), sy = 2f / (yTop - yBottom);
        float cx = 0.5f * (x0 + x1), cy = 0.5f * (yTop + yBottom);
        // Row vectors: clip' = clip * M, with x' = sx (x - cx w) and y' = sy (y - cy w).
        var m = Matrix4x4.Identity;
        m.M11 = sx;
        m.M41 = -sx * cx;
        m.M22 = sy;
        m.M42 = -sy * cy;
        return (m, new Vector4(cx, cy, sx, sy));
    }

    private void DrawFullSize(World world, Camera cam, (int X, int Y, int Width, int Height) rect, int windowWidth, int windowHeight, (int X, int Y, int Width, int Height) behind)
    {
        // The rectangle changes size with every frame; a target made anew each time costs the
        // software rasteriser more than drawing into it, so it only grows, in steps, and the
        // rectangle takes its bottom-left corner. While it fits the half-size target (whose
        // picture is read already) it is drawn there: a target of its own only once the fish has
        // been larger than that (then kept), about 1-2 MiB of colour and depth spared till then.
        bool inHalfTarget = !_hasFishTarget && rect.Width <= _target.Texture.Width && rect.Height <= _target.Texture.Height;
        if (!inHalfTarget && (!_hasFishTarget || _fishTarget.Texture.Width < rect.Width || _fishTarget.Texture.Height < rect.Height))
        {
            int tw = Math.Min(windowWidth, Math.Max(rect.Width, _hasFishTarget ? _fishTarget.Texture.Width : 0) + 63 & ~63);
            int th = Math.Min(windowHeight, Math.Max(rect.Height, _hasFishTarget ? _fishTarget.Texture.Height : 0) + 63 & ~63);
            if (_hasFishTarget) Raylib.UnloadRenderTexture(_fishTarget);
            _fishTarget = Raylib.LoadRenderTexture(Math.Max(tw, rect.Width), Math.Max(th, rect.Height));
            _hasFishTarget = _fishTarget.Id != 0;
            if (!_hasFishTarget) throw new InvalidOperationException($"Could not make a {rect.Width}x{rect.Height} target for the fish.");
        }
        // The rectangle's picture without the fish, doubled as the window gets it, is what the fish
        // is drawn over: written straight into the target's colour, so nothing behind the fish is
        // drawn twice and the rectangle meets the doubled frame around it without a seam.
        // One buffer for the picture going in and the fish coming back: the upload has copied it.
        Ensure(ref _fishPixels, ref _fishPixelsLength, rect.Width * rect.Height * 4);
        PixelScaler.DoubleRect(_behindPixels, behind, world.Display.Resolution.Width, world.Display.Resolution.Height, windowWidth, windowHeight, rect, _fishPixels);
        Rlgl.DrawRenderBatchActive();
        var target = inHalfTarget ? _target : _fishTarget;
        Rlgl.UpdateTexture(target.Texture.Id, 0, 0, rect.Width, rect.Height, PixelFormat.UncompressedR8G8B8A8, _fishPixels);
        var (matrix, _) = CropFor(rect, windowWidth, windowHeight);
        Raylib.BeginTextureMode(target);
        PixelView.Set(rect.Width, rect.Height);
        ClearDepth(rect.Width, rect.Height);
        _crop = (matrix, windowWidth, windowHeight);
        _pass = CpuPass.Fish;
        try { DrawScene(world, cam, rect.Width, rect.Height, false, target.Id); }
        catch (Exception ex) { _log.Error($"Drawing the fish at full size failed: {ex.Message}", ex); RestoreState(); }
        finally
        {
            _crop = null;
            _pass = CpuPass.None;
        }
        ReadPixels(0, 0, rect.Width, rect.Height, ref _fishPixels, ref _fishPixelsLength);
        EndTarget();
    }

    /// <summary>Reads the half-size pixels that the doubling samples for the fish's rectangle (window pixels), as they are now.</summary>
    private void ReadBehind((int X, int Y, int Width, int Height) rect, int rw, int rh)
    {
        var held = PixelScaler.SourceRectFor(rect, rw, rh);
        ReadPixels(held.X, rh - held.Y - held.Height, held.Width, held.Height, ref _behindPixels, ref _behindPixelsLength);
        _behindRect = held;
    }

    // Rows of source pixels a strip reads: the read-back needs a strip's buffer, not a frame's.
    private const int StripRows = 48;

    /// <summary>Reads the half-size picture back a strip of rows at a time, from the top, each doubled into the frame.</summary>
    private void DoubleInStrips(int rw, int rh, byte* frame, int windowWidth, int windowHeight, int stride)
    {
        for (int y0 = 0; y0 < windowHeight; y0 += 2 * StripRows)
        {
            int y1 = Math.Min(windowHeight, y0 + 2 * StripRows);
            var (first, count) = PixelScaler.SourceRowsFor(y0, y1, rh);
            ReadPixels(0, rh - first - count, rw, count, ref _halfPixels, ref _halfPixelsLength);
            PixelScaler.DoubleRows(_halfPixels, first, count, rw, rh, frame, windowWidth, windowHeight, stride, y0, y1);
        }
    }

    // Depth and stencil of the target's corner the rectangle takes; its colour stays as written.
    private static void ClearDepth(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, width, height);
        glClear(GlDepthBufferBit | GlStencilBufferBit);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Before an overlay draws into the window's rectangle (window pixels from the top left):
    /// puts the composed frame's pixels there, so the overlay blends over the scene, and reads the
    /// rectangle back into the frame before it is shown.
    /// </summary>
    internal void PrepareOverlay(int x, int y, int width, int height)
    {
        if (!_cpuFramePending || CpuPresenter is not { } presenter) return;
        int x0 = Math.Clamp(x, 0, _windowWidth), y0 = Math.Clamp(y, 0, _windowHeight);
        int x1 = Math.Clamp(x + width, 0, _windowWidth), y1 = Math.Clamp(y + height, 0, _windowHeight);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return;
        // As large as the largest rectangle so far (the gear alone is small), not the window.
        if (_overlayTexture.Id == 0 || _overlayTexture.Width < w || _overlayTexture.Height < h)
        {
            int tw = Math.Max(w, _overlayTexture.Width), th = Math.Max(h, _overlayTexture.Height);
            if (_overlayTexture.Id != 0) Raylib.UnloadTexture(_overlayTexture);
            uint id = Rlgl.LoadTexture(null, tw, th, PixelFormat.UncompressedR8G8B8A8, 1);
            _overlayTexture = new Texture2D { Id = id, Width = tw, Height = th, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Ensure(ref _overlayPixels, ref _overlayPixelsLength, w * h * 4);
        PixelScaler.Cut((byte*)presenter.Pixels, presenter.Stride, x0, y0, w, h, _overlayPixels);
        // A draw still queued may read the texture: it goes out first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UpdateTextureRec(_overlayTexture, new Rectangle(0, 0, w, h), _overlayPixels);
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(_overlayTexture, new Rectangle(0, 0, w, h), new Vector2(x0, y0), RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _overlayRects.Add((x0, y0, w, h));
    }

    /// <summary>Reads the overlays' rectangles back from the window into the composed frame.</summary>
    private void TakeOverlays()
    {
        if (_overlayRects.Count == 0 || CpuPresenter is not { } presenter) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var (x, y, w, h) in _overlayRects)
        {
            ReadPixels(x, _windowHeight - y - h, w, h, ref _overlayPixels, ref _overlayPixelsLength);
            PixelScaler.Paste(_overlayPixels, w, h, (byte*)presenter.Pixels, presenter.Stride, x, y);
        }
        _overlayRects.Clear();
    }

    /// <summary>
    /// Shows the frame composed on the CPU, with its overlays; false when this frame went through
    /// GL (the surface swaps then). Call where the surface would present.
    /// </summary>
    public bool PresentComposedFrame()
    {
        if (!_cpuFramePending) return false;
        _cpuFramePending = false;
        CpuFrameOwner = null;
        try
        {
            TakeOverlays();
            CpuPresenter?.Present();
        }
        catch (Exception ex)
        {
            _log.Error($"Showing the frame failed: {ex.Message}", ex);
        }
        return true;
    }

    // A frame composed but never shown (a capture without a present) does not carry into the next.
    private void ForgetComposedFrame()
    {
        _cpuFramePending = false;
        _overlayRects.Clear();
        if (CpuFrameOwner == this) CpuFrameOwner = null;
    }

    /// <summary>The composed frame with its overlays, as a capture would read the window.</summary>
    private FrameImage CaptureComposed()
    {
        TakeOverlays();
        var presenter = CpuPresenter!;
        int w = _windowWidth, h = _windowHeight;
        var rgba = new byte[w * h * 4];
        fixed (byte* dst = rgba)
        {
            for (int y = 0; y < h; y++)
            {
                byte* src = (byte*)presenter.Pixels + (long)y * presenter.Stride;
                byte* row = dst + (long)y * w * 4;
                for (int x = 0; x < w; x++)
                {
                    row[x * 4] = src[x * 4 + 2];
                    row[x * 4 + 1] = src[x * 4 + 1];
                    row[x * 4 + 2] = src[x * 4];
                    row[x * 4 + 3] = 255;
                }
            }
        }
        return FrameCapture.FromRgba(w, h, rgba);
    }

    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    [LibraryImport("libGL.so.1")]
    private static partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    private void ReadPixels(int x, int glY, int w, int h, ref byte* buffer, ref int length)
    {
        Ensure(ref buffer, ref length, w * h * 4);
        Rlgl.DrawRenderBatchActive();
        glReadPixels(x, glY, w, h, GlRgba, GlUnsignedByte, buffer);
    }

    private static void Ensure(ref byte* buffer, ref int length, int needed)
    {
        if (length >= needed) return;
        NativeMemory.Free(buffer);
        buffer = (byte*)NativeMemory.Alloc((nuint)needed);
        length = needed;
    }

    private void DisposeCpuPresent()
    {
        if (_hasFishTarget) Raylib.UnloadRenderTexture(_fishTarget);
        _hasFishTarget = false;
        if (_overlayTexture.Id != 0) Raylib.UnloadTexture(_overlayTexture);
        _overlayTexture = default;
        NativeMemory.Free(_halfPixels);
        NativeMemory.Free(_fishPixels);
        NativeMemory.Free(_overlayPixels);
        NativeMemory.Free(_behindPixels);
        _halfPixels = _fishPixels = _overlayPixels = _behindPixels = null;
        _halfPixelsLength = _fishPixelsLength = _overlayPixelsLength = _behindPixelsLength = 0;
        if (CpuFrameOwner == this) CpuFrameOwner = null;
        CpuPresenter?.Dispose();
        CpuPresenter = null;
    }
}
