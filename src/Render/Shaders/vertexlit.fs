#version 330
in vec2 fragTexCoord;
in vec3 fragDiffuse;
in vec3 fragAdded;
in vec2 fragAlpha;

uniform sampler2D texture0;
uniform int u_textured;
uniform float u_edgeFade;

out vec4 finalColor;

#include "edgefade.glsl"

void main()
{
    vec4 tex = u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0);
    // A negative opacity marks an opaque surface.
    float alpha = fragAlpha.x < 0.0 ? 1.0 : clamp(fragAlpha.x * tex.a + fragAlpha.y, 0.0, 1.0) * EdgeFade(fragTexCoord);
    finalColor = vec4(tex.rgb * fragDiffuse + fragAdded, alpha);
}
