using System.Runtime.InteropServices;

namespace Bettascape.Render;

/// <summary>The few GL facts rlgl does not report, asked of libGL directly on the context's thread.</summary>
internal static partial class GlInfo
{
    private const uint GlSamples = 0x80A9;
    private const uint GlRenderer = 0x1F01;
    private const uint GlMaxTextureSize = 0x0D33;
    private const uint GlMaxViewportDims = 0x0D3A;
    private const uint GlMaxRenderbufferSize = 0x84E8;

    /// <summary>Samples per pixel of the current framebuffer; 0 when unknown or not multisampled.</summary>
    public static unsafe int CurrentSamples()
    {
        try
        {
            int samples = 0;
            glGetIntegerv(GlSamples, &samples);
            return Math.Max(0, samples);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The longest side a surface or an offscreen target may have: the least of the maximum
    /// renderbuffer, texture and viewport sizes; 0 when unknown.
    /// </summary>
    public static unsafe int MaxSurfaceSide()
    {
        try
        {
            int renderbuffer = 0, texture = 0;
            int* viewport = stackalloc int[2] { 0, 0 };
            glGetIntegerv(GlMaxRenderbufferSize, &renderbuffer);
            glGetIntegerv(GlMaxTextureSize, &texture);
            glGetIntegerv(GlMaxViewportDims, viewport);
            int[] known = [.. new[] { renderbuffer, texture, viewport[0], viewport[1] }.Where(v => v > 0)];
            return known.Length == 0 ? 0 : known.Min();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when unknown.</summary>
    public static unsafe string RendererName()
    {
        try
        {
            var p = glGetString(GlRenderer);
            return p is null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Whether the name is one of Mesa's software rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetIntegerv(uint pname, int* data);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial byte* glGetString(uint name);
}
