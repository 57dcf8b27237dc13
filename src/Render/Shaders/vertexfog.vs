#version 330
// The unlit shader with its fog worked out per vertex (view depth varies linearly across a
// triangle, and the eased fog slowly with it): for software rasterisers.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;

uniform vec4 u_color;
uniform vec3 u_emission;
uniform int u_additive;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform vec3 u_fogColor;
uniform vec2 u_fog;

out vec2 fragTexCoord;
out vec3 fragScale;
out vec4 fragAdded;   // rgb added after the texture colour, a the opacity
out vec4 fragColor;   // the whole colour and opacity, for a surface without a texture

#include "haze.glsl"

void main()
{
    vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
    float depth = HazeDepth(position - u_viewPos, u_viewForward);
    float fog = HazeAt(depth, u_fog);
    vec3 base = u_color.rgb * vertexColor.rgb;
    vec3 glow = u_emission * vertexColor.a;
    if (u_additive == 1)
    {
        // Glow fades out in the fog instead of turning into fog colour.
        fragScale = base * (1.0 - fog);
        fragAdded = vec4(glow * (1.0 - fog), u_color.a);
    }
    else
    {
        fragScale = base * (1.0 - fog);
        fragAdded = vec4(glow * (1.0 - fog) + u_fogColor * fog, -1.0);
    }
    fragColor = vec4(fragScale + fragAdded.rgb, fragAdded.a < 0.0 ? 1.0 : fragAdded.a);
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
