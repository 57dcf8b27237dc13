#version 330
// The water behind the scene arrives already in normalised device coordinates.
in vec3 vertexPosition;
in vec4 vertexColor;

out vec4 fragColor;

void main()
{
    fragColor = vertexColor;
    gl_Position = vec4(vertexPosition, 1.0);
}
