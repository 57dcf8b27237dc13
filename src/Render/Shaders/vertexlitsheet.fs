#version 330
// vertexlit.fs for a translucent surface without a texture (the fins): colour and opacity are
// worked out per vertex, so only they and the texture coordinates for the edge fade are
// interpolated (a software rasteriser pays per value, per pixel).
in vec2 fragTexCoord;
in vec4 fragSheet;

uniform float u_edgeFade;

out vec4 finalColor;

// As in vertexlit.fs: towards a sheet's free edge (v 1) and its sides (u 0, 1) the opacity falls to nothing.
float EdgeFade(vec2 uv)
{
    if (u_edgeFade <= 0.0) return 1.0;
    float side = u_edgeFade * 0.33;
    return (1.0 - smoothstep(1.0 - u_edgeFade, 1.0, uv.y)) * smoothstep(0.0, side, uv.x) * smoothstep(0.0, side, 1.0 - uv.x);
}

void main()
{
    // Clamped here, not per vertex, so a glint between vertices saturates as vertexlit.fs has it.
    finalColor = vec4(fragSheet.rgb, clamp(fragSheet.a, 0.0, 1.0) * EdgeFade(fragTexCoord));
}
