// Shared by the fragment programs of translucent sheets; needs uniform float u_edgeFade.
// Towards a sheet's free edge (v 1) and its sides (u 0, 1) the opacity falls to nothing.
float EdgeFade(vec2 uv)
{
    if (u_edgeFade <= 0.0) return 1.0;
    float side = u_edgeFade * 0.33;
    return (1.0 - smoothstep(1.0 - u_edgeFade, 1.0, uv.y)) * smoothstep(0.0, side, uv.x) * smoothstep(0.0, side, 1.0 - uv.x);
}
