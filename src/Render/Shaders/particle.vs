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
uniform vec3 u_fogColor;
uniform vec4 u_color;
uniform int u_glow;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragFog;
out vec3 fragGlow;      // glow: halo weight, core weight, core cover

#include "haze.glsl"

void main()
{
    float depth = HazeDepth(vertexPosition - u_viewPos, u_viewForward);
    fragFog = HazeAt(depth, u_fog);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragGlow = vec3(0.0);
    if (u_glow == 1)
    {
        // One colour per quad, so the glow's colour work is done here, not per pixel.
        vec4 c = vertexColor * u_color;
        // Dim keys are lifted towards full brightness, hue kept, so that dark blues and
        // purples glow as colours rather than sink into the water.
        float peak = max(max(c.r, c.g), c.b);
        float a = c.a * (1.0 - fragFog);
        // Opacity above 1 only adds light; the cover stays within 0..1.
        fragColor = vec4(c.rgb * pow(max(peak, 1e-3), -0.3) * a, min(a, 1.0));
        // Added light only whitens light water: there the halo dims and the core covers more.
        float light = dot(u_fogColor, vec3(0.3, 0.59, 0.11));
        fragGlow = vec3(mix(0.8, 0.2, light), mix(1.25, 0.9, light), mix(0.8, 0.95, light));
    }
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
