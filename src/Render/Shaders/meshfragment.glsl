// Shared by the fragment programs of mesh.vs (lit, unlit): what it hands on, the texture, the
// colour and the haze.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform int u_textured;     // 0: no texture, skip the fetch
uniform vec4 u_color;        // _Color: albedo, alpha is opacity
uniform vec3 u_emission;     // _EmissionColor, weighted by the vertex alpha
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform vec3 u_fogColor;
uniform vec2 u_fog;          // start, end (view depth)

vec4 Texel()
{
    return u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0);
}

#include "haze.glsl"

// How far into the haze the fragment lies, 0 to 1.
float Haze()
{
    return HazeAt(HazeDepth(fragPosition - u_viewPos, u_viewForward), u_fog);
}
