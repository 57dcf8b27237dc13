using System.Numerics;
using System.Runtime.InteropServices;
using Bettascape.Engine.Rendering;
using Raylib_cs;
using Bounds = Bettascape.Engine.Mathematics.Bounds;

namespace Bettascape.Render;

/// <summary>
/// Edge smoothing: softens the outline of the renderers that ask for it, by filtering only the
/// rectangle around their vertices as drawn, on pictures that are not multisampled.
/// </summary>
internal sealed unsafe partial class EdgeSmoother : IDisposable
{
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    // Pixels around the drawn outline: the filter blends a pixel with ones up to two away.
    private const int SmoothMargin = 4;

    private readonly string _glRenderer;
    private ShaderProgram? _smooth;
    private int _smoothTexel = -1;
    private int _smoothUvMax = -1;
    private RenderTexture2D _smoothCopy;
    private int _smoothCopyWidth;
    private int _smoothCopyHeight;
    // Where the software path reads the rectangle back to, as large as the copy texture.
    private byte* _smoothPixels;
    private int _smoothPixelsLength;

    public EdgeSmoother(string glRenderer) => _glRenderer = glRenderer;

    /// <summary>
    /// Whether the edges of renderers that ask for <see cref="Engine.Rendering.SmoothEdges"/> are
    /// softened where the picture is not multisampled (always, on the offscreen target).
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The rectangle the last frame smoothed, in render pixels from the top left, or null.</summary>
    public (int X, int Y, int Width, int Height)? LastRect { get; set; }

    /// <summary>Whether the rectangle is read back through memory rather than blitted; null until decided (on software rasterisers).</summary>
    public bool? ReadsBack { get; set; }

    public bool Wanted(bool multisampled) => Enabled && !multisampled;

    /// <summary>Where a world box lands on a target of the given size, with a margin, clamped to it; the whole target when the box reaches behind the eye.</summary>
    public static (int X, int Y, int Width, int Height) SmoothRect(Bounds b, Matrix4x4 viewProjection, int width, int height)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
        var box = ScreenBox.Empty;
        box.Add(corners, viewProjection, width, height);
        return box.Rect(width, height);
    }

    /// <summary>
    /// The rectangle around the smoothed renderers' vertices as drawn this frame, or null when
    /// there are none. Their vertices rather than their bounds: a box turned with the fish
    /// lands on a rectangle up to twice the fish's, and every pixel in it is filtered.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? RectOf(ReadOnlySpan<Renderer> renderers, Matrix4x4 viewProjection, int width, int height)
    {
        if (renderers.IsEmpty) return null;
        var box = ScreenBox.Empty;
        foreach (var r in renderers)
        {
            ReadOnlySpan<Vector3> points = r switch
            {
                SkinnedMeshDrawer s => s.SkinnedPositions,
                MeshDrawer { Mesh: { } m } => m.Vertices,
                _ => default,
            };
            box.Add(points, r.Transform.LocalToWorld * viewProjection, width, height);
        }
        return box.Rect(width, height);
    }

    /// <summary>
    /// The rectangle around everything drawn of the objects the smoothed renderers belong to (the
    /// fish: body, fins and eyes), or null when nothing is smoothed.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? RectOfObjectsOf(DrawList list, Matrix4x4 viewProjection, int width, int height)
    {
        var smoothed = list.Smoothed;
        if (smoothed.IsEmpty) return null;
        var box = ScreenBox.Empty;
        AddOfRoots(ref box, list.Opaque, smoothed, viewProjection, width, height);
        AddOfRoots(ref box, list.Translucent, smoothed, viewProjection, width, height);
        return box.Rect(width, height);
    }

    private static void AddOfRoots(ref ScreenBox box, ReadOnlySpan<DrawItem> items, ReadOnlySpan<Renderer> smoothed, Matrix4x4 viewProjection, int width, int height)
    {
        foreach (ref readonly var item in items)
        {
            if (item.Renderer is not { } r) continue;
            var root = r.Transform.Root;
            bool ours = false;
            foreach (var s in smoothed) ours |= s.Transform.Root == root;
            if (!ours) continue;
            ReadOnlySpan<Vector3> points = r switch
            {
                SkinnedMeshDrawer skinned => skinned.SkinnedPositions,
                MeshDrawer { Mesh: { } m } => m.Vertices,
                _ => default,
            };
            box.Add(points, r.Transform.LocalToWorld * viewProjection, width, height);
        }
    }

    /// <summary>The screen extent of points, in render pixels from the top left.</summary>
    private struct ScreenBox
    {
        private float _x0, _y0, _x1, _y1;
        private bool _behind;

        public static ScreenBox Empty => new() { _x0 = float.MaxValue, _y0 = float.MaxValue, _x1 = float.MinValue, _y1 = float.MinValue };

        public void Add(ReadOnlySpan<Vector3> points, Matrix4x4 toClip, int width, int height)
        {
            foreach (var p in points)
            {
                var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
                if (!(clip.W > 1e-5f))
                {
                    _behind = true;
                    return;
                }
                float sx = (clip.X / clip.W * 0.5f + 0.5f) * width;
                float sy = (0.5f - clip.Y / clip.W * 0.5f) * height;
                _x0 = MathF.Min(_x0, sx);
                _x1 = MathF.Max(_x1, sx);
                _y0 = MathF.Min(_y0, sy);
                _y1 = MathF.Max(_y1, sy);
            }
        }

        /// <summary>With a margin, clamped to the target; the whole target when a point lay behind the eye.</summary>
        public readonly (int X, int Y, int Width, int Height) Rect(int width, int height)
        {
            if (_behind) return (0, 0, width, height);
            if (_x0 > _x1) return (0, 0, 0, 0);
            int left = (int)Math.Clamp(MathF.Floor(_x0) - SmoothMargin, 0f, width);
            int top = (int)Math.Clamp(MathF.Floor(_y0) - SmoothMargin, 0f, height);
            int right = (int)Math.Clamp(MathF.Ceiling(_x1) + SmoothMargin, 0f, width);
            int bottom = (int)Math.Clamp(MathF.Ceiling(_y1) + SmoothMargin, 0f, height);
            return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        }
    }

    /// <summary>
    /// Copies the rectangle of the bound framebuffer (render pixels from the top left) into a
    /// texture and draws it back through the edge filter, so nothing outside it changes.
    /// </summary>
    public void Apply((int X, int Y, int Width, int Height) rect, int height, uint framebuffer)
    {
        LastRect = null;
        var (x, y, w, h) = rect;
        if (w < 2 || h < 2) return;
        _smooth ??= LoadSmoothing();
        EnsureSmoothCopy(w, h);

        Rlgl.DrawRenderBatchActive();
        // GL counts rows from the bottom.
        int glY = height - y - h;
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        if (!ReadBackInto(x, glY, w, h))
        {
            // A framebuffer blit: on a GPU the copy stays there.
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _smoothCopy.Id);
            rlBlitFramebuffer(x, glY, x + w, glY + h, 0, 0, w, h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, framebuffer);
        }

        float tw = _smoothCopyWidth, th = _smoothCopyHeight;
        _smooth.Set(_smoothTexel, new Vector2(1f / tw, 1f / th));
        _smooth.Set(_smoothUvMax, new Vector2((w - 0.5f) / tw, (h - 0.5f) / th));
        float u1 = w / tw, v1 = h / th;
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_smooth.Shader);
        Rlgl.SetTexture(_smoothCopy.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, v1);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, 0f);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        LastRect = rect;
    }

    /// <summary>
    /// On a software rasteriser, reads the rectangle into memory and uploads it into the copy
    /// texture: there a blit is drawn as a scene of its own, which the filter's draw then waits
    /// for (0.2-0.3 ms a frame more on llvmpipe; Mesa copies pixel by pixel into a texture with
    /// glCopyTexSubImage2D). On a GPU the read would stall it: false there.
    /// </summary>
    private bool ReadBackInto(int x, int glY, int w, int h)
    {
        ReadsBack ??= GlInfo.IsSoftware(_glRenderer);
        if (ReadsBack != true) return false;
        int length = _smoothCopyWidth * _smoothCopyHeight * 4;
        if (_smoothPixelsLength < length)
        {
            NativeMemory.Free(_smoothPixels);
            _smoothPixels = (byte*)NativeMemory.Alloc((nuint)length);
            _smoothPixelsLength = length;
        }
        try
        {
            // Rows of w RGBA pixels are whole words: the default pack and unpack alignment of 4 holds.
            glReadPixels(x, glY, w, h, GlRgba, GlUnsignedByte, _smoothPixels);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            ReadsBack = false;
            return false;
        }
        Rlgl.UpdateTexture(_smoothCopy.Texture.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, _smoothPixels);
        return true;
    }

    private ShaderProgram LoadSmoothing()
    {
        var p = ShaderProgram.Load("smooth.vs", "smooth.fs");
        _smoothTexel = Raylib.GetShaderLocation(p.Shader, "u_texel");
        _smoothUvMax = Raylib.GetShaderLocation(p.Shader, "u_uvMax");
        return p;
    }

    /// <summary>A copy texture at least the rectangle's size, grown in steps so a moving fish does not make a new one each frame.</summary>
    private void EnsureSmoothCopy(int w, int h)
    {
        if (_smoothCopy.Id != 0 && _smoothCopyWidth >= w && _smoothCopyHeight >= h) return;
        int nw = Math.Max(_smoothCopyWidth, (w + 63) & ~63), nh = Math.Max(_smoothCopyHeight, (h + 63) & ~63);
        if (_smoothCopy.Id != 0) Raylib.UnloadRenderTexture(_smoothCopy);
        _smoothCopy = Raylib.LoadRenderTexture(nw, nh);
        if (_smoothCopy.Id == 0) throw new InvalidOperationException($"Could not make a {nw}x{nh} target for edge smoothing.");
        _smoothCopyWidth = nw;
        _smoothCopyHeight = nh;
        Raylib.SetTextureFilter(_smoothCopy.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_smoothCopy.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        _smooth?.Dispose();
        _smooth = null;
        if (_smoothCopy.Id != 0) Raylib.UnloadRenderTexture(_smoothCopy);
        _smoothCopy = default;
        _smoothCopyWidth = _smoothCopyHeight = 0;
        NativeMemory.Free(_smoothPixels);
        _smoothPixels = null;
        _smoothPixelsLength = 0;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    // Raylib-cs binds this without its arguments; rlgl passes them on to glBlitFramebuffer as corners.
    [LibraryImport("raylib")]
    private static partial void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
