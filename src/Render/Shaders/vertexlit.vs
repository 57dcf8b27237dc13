#version 330
// The lit shader's lighting and fog worked out per vertex: for software rasterisers, where every
// pixel is shaded by the CPU and dense meshes make per-pixel lighting look no better.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

uniform vec4 u_color;
uniform vec3 u_specColor;
uniform vec3 u_emission;
uniform float u_shininess;
uniform float u_rim;
uniform int u_twoSided;
uniform int u_translucent;

uniform vec3 u_lightDir;
uniform vec3 u_lightColor;
uniform vec3 u_ambient;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform int u_ortho;
uniform vec3 u_fogColor;
uniform vec2 u_fog;

out vec2 fragTexCoord;
out vec3 fragDiffuse;   // multiplied by the texture colour
out vec3 fragAdded;     // added after it: highlight, rim light, emission, fog
out vec2 fragAlpha;     // opacity, glint
out vec3 fragColor;     // the whole colour, for an opaque surface without a texture
out vec4 fragSheet;     // the whole colour and opacity, for a translucent surface without a texture

#include "haze.glsl"

void main()
{
    vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 v = u_ortho == 1 ? -u_viewForward : normalize(u_viewPos - position);
    if (u_twoSided == 1 && dot(n, v) < 0.0) n = -n;
    vec3 l = -u_lightDir;
    float ndl = max(dot(n, l), 0.0);
    vec3 h = normalize(l + v);
    float highlight = ndl > 0.0 ? pow(max(dot(n, h), 0.0), u_shininess) : 0.0;
    float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    float rim = edge * edge * edge * u_rim;

    vec3 albedo = u_color.rgb * vertexColor.rgb;
    vec3 diffuse = albedo * (u_ambient + u_lightColor * ndl + 0.5 * rim);
    vec3 added = u_specColor * u_lightColor * highlight + u_lightColor * 0.5 * rim + u_emission * vertexColor.a;

    float depth = HazeDepth(position - u_viewPos, u_viewForward);
    float fog = HazeAt(depth, u_fog);
    fragDiffuse = diffuse * (1.0 - fog);
    fragAdded = added * (1.0 - fog) + u_fogColor * fog;
    float glint = highlight * max(u_specColor.r, max(u_specColor.g, u_specColor.b));
    fragAlpha = u_translucent == 1 ? vec2(u_color.a, glint * 0.5) : vec2(-1.0, 0.0);
    fragColor = fragDiffuse + fragAdded;
    fragSheet = vec4(fragColor, u_color.a + glint * 0.5);
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
