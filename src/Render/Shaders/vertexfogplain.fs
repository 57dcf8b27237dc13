#version 330
// vertexfog.fs for a surface without a texture: only its finished colour is interpolated.
in vec4 fragColor;

out vec4 finalColor;

void main()
{
    finalColor = fragColor;
}
