#version 330
// vertexlit.fs for an opaque surface without a texture: its colour is all worked out per vertex,
// so only that is interpolated (a software rasteriser pays per value, per pixel; the linker drops
// the vertex shader's other outputs from this program).
in vec3 fragColor;

out vec4 finalColor;

void main()
{
    finalColor = vec4(fragColor, 1.0);
}
