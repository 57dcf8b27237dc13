using System.Runtime.InteropServices;

namespace Bettascape.Bench.Parts;

/// <summary>
/// Counts the fragments shaded and the triangles submitted per frame through the driver's pipeline
/// statistics queries (GL_ARB_pipeline_statistics_query, which llvmpipe has): on a software
/// rasteriser a part's cost follows its fragments and triangles, so beside its time they say why.
/// Each query spans one frame, from one frame start to the next; the frame before has been
/// presented by then, so reading its result does not wait on the renderer.
/// </summary>
internal sealed unsafe class ShadingCounter
{
    private const uint GlFragmentShaderInvocations = 0x82F4;
    private const uint GlPrimitivesSubmitted = 0x82EF;
    private const uint GlQueryResult = 0x8866;
    private const uint GlNoError = 0;

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _getQueryObjectui64v;
    private readonly delegate* unmanaged<uint> _getError;
    private readonly uint _fragments;
    private readonly uint _triangles;
    private bool _running;

    private ShadingCounter(nint lib)
    {
        var getProc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "glXGetProcAddressARB");
        nint Proc(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                nint f = getProc(p);
                return f != 0 ? f : throw new EntryPointNotFoundException(name);
            }
        }
        _genQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
        _beginQuery = (delegate* unmanaged<uint, uint, void>)Proc("glBeginQuery");
        _endQuery = (delegate* unmanaged<uint, void>)Proc("glEndQuery");
        _getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Proc("glGetQueryObjectui64v");
        _getError = (delegate* unmanaged<uint>)Proc("glGetError");
        uint* ids = stackalloc uint[2];
        _genQueries(2, ids);
        _fragments = ids[0];
        _triangles = ids[1];
    }

    /// <summary>A counter for the current GLX context, or null (with the reason) where the driver has no such queries.</summary>
    public static ShadingCounter? TryCreate(out string why)
    {
        why = "";
        try
        {
            var c = new ShadingCounter(NativeLibrary.Load("libGL.so.1"));
            while (c._getError() != GlNoError) { }
            c.Begin();
            uint err = c._getError();
            if (err == GlNoError) return c;
            why = $"the driver refuses pipeline statistics queries (GL error 0x{err:X})";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no GLX: " + ex.Message;
        }
        return null;
    }

    /// <summary>Ends the running frame's queries and starts the next; the ended frame's counts, or null on the first call.</summary>
    public (long Fragments, long Triangles)? NextFrame()
    {
        (long, long)? ended = null;
        if (_running)
        {
            _endQuery(GlFragmentShaderInvocations);
            _endQuery(GlPrimitivesSubmitted);
            ulong f, t;
            _getQueryObjectui64v(_fragments, GlQueryResult, &f);
            _getQueryObjectui64v(_triangles, GlQueryResult, &t);
            ended = ((long)f, (long)t);
        }
        Begin();
        return ended;
    }

    private void Begin()
    {
        _beginQuery(GlFragmentShaderInvocations, _fragments);
        _beginQuery(GlPrimitivesSubmitted, _triangles);
        _running = true;
    }
}
