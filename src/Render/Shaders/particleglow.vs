#version 330
// particle.vs for the glow alone, on software rasterisers: its colour and weights are one per
// quad, so they go flat (not interpolated per pixel), and the quad's coordinates arrive already
// centred (-1 to 1) for the round falloff.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform vec2 u_fog;
uniform vec3 u_fogColor;
uniform vec4 u_color;

out vec2 fragOffset;
flat out vec3 fragHalo;     // the glow's light times the halo's weight
flat out vec4 fragCore;     // the same times the core's weight, and the core's cover

#include "haze.glsl"

void main()
{
    float depth = HazeDepth(vertexPosition - u_viewPos, u_viewForward);
    float fog = HazeAt(depth, u_fog);
    vec4 c = vertexColor * u_color;
    // Dim keys are lifted towards full brightness, hue kept, as particle.vs does.
    float peak = max(max(c.r, c.g), c.b);
    float a = c.a * (1.0 - fog);
    vec3 glow = c.rgb * pow(max(peak, 1e-3), -0.3) * a;
    float light = dot(u_fogColor, vec3(0.3, 0.59, 0.11));
    fragHalo = glow * mix(0.8, 0.2, light);
    // Opacity above 1 only adds light; the cover stays within 0..1.
    fragCore = vec4(glow * mix(1.25, 0.9, light), min(a, 1.0) * mix(0.8, 0.95, light));
    fragOffset = vertexTexCoord * 2.0 - 1.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
