#version 330
// vertexlit.fs for a translucent surface without a texture (the fins): colour and opacity are
// worked out per vertex, so only they and the texture coordinates for the edge fade are
// interpolated (a software rasteriser pays per value, per pixel).
in vec2 fragTexCoord;
in vec4 fragSheet;

uniform float u_edgeFade;

out vec4 finalColor;

#include "edgefade.glsl"

void main()
{
    // Clamped here, not per vertex, so a glint between vertices saturates as vertexlit.fs has it.
    finalColor = vec4(fragSheet.rgb, clamp(fragSheet.a, 0.0, 1.0) * EdgeFade(fragTexCoord));
}
