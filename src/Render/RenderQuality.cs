namespace Bettascape.Render;

/// <summary>How surfaces are shaded.</summary>
public enum RenderQuality
{
    /// <summary>Per-vertex lighting on a software rasteriser (llvmpipe, softpipe), per-pixel on a GPU.</summary>
    Auto,
    /// <summary>Lighting and fog per pixel.</summary>
    Full,
    /// <summary>Lighting and fog per vertex: on a CPU-rasterised frame most of the cost is per pixel.</summary>
    VertexLit,
}
