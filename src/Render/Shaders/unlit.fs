#version 330
#include "meshfragment.glsl"

uniform int u_additive;

out vec4 finalColor;

void main()
{
    vec4 tex = Texel();
    vec3 col = u_color.rgb * fragColor.rgb * tex.rgb + u_emission * fragColor.a;
    float fog = Haze();
    if (u_additive == 1)
    {
        // Glow fades out in the fog instead of turning into fog colour.
        finalColor = vec4(col * (1.0 - fog), u_color.a * tex.a);
    }
    else
    {
        finalColor = vec4(mix(col, u_fogColor, fog), 1.0);
    }
}
