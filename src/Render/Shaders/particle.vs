#version 330
// Particles arrive as camera-facing quads already in world space. A quad faces the camera, so
// its view depth, and with it the fog, hardly changes across it: fog is worked out per vertex.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform vec2 u_fog;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragFog;

void main()
{
    float depth = dot(vertexPosition - u_viewPos, u_viewForward);
    fragFog = u_fog.y > u_fog.x ? clamp((depth - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0) : 0.0;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
