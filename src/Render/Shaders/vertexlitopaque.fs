#version 330
// vertexlit.fs for an opaque surface without a texture: the colour is all worked out per vertex,
// so the texture coordinates and opacity are never interpolated (a software rasteriser pays per
// value, per pixel).
in vec3 fragDiffuse;
in vec3 fragAdded;

out vec4 finalColor;

void main()
{
    finalColor = vec4(fragDiffuse + fragAdded, 1.0);
}
