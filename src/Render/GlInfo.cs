using System.Runtime.InteropServices;

namespace Bettascape.Render;

/// <summary>The few GL facts rlgl does not report, asked of libGL directly on the context's thread.</summary>
internal static partial class GlInfo
{
    private const uint GlSamples = 0x80A9;
    private const uint GlRenderer = 0x1F01;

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
