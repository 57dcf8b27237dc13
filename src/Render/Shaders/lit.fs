#version 330
#include "meshfragment.glsl"

uniform vec3 u_specColor;    // _SpecColor
uniform float u_shininess;
uniform float u_rim;
uniform int u_twoSided;
uniform int u_translucent;
uniform float u_edgeFade;

uniform vec3 u_lightDir;     // the way the key light travels
uniform vec3 u_lightColor;
uniform vec3 u_ambient;
uniform int u_ortho;

out vec4 finalColor;

#include "edgefade.glsl"

void main()
{
    vec4 tex = Texel();
    vec3 albedo = u_color.rgb * fragColor.rgb * tex.rgb;
    vec3 n = normalize(fragNormal);
    vec3 v = u_ortho == 1 ? -u_viewForward : normalize(u_viewPos - fragPosition);
    // Thin double-sided surfaces are lit from whichever side faces the viewer.
    if (u_twoSided == 1 && dot(n, v) < 0.0) n = -n;
    vec3 l = -u_lightDir;
    float ndl = max(dot(n, l), 0.0);
    vec3 h = normalize(l + v);
    float highlight = ndl > 0.0 ? pow(max(dot(n, h), 0.0), u_shininess) : 0.0;
    float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
    float rim = edge * edge * edge * u_rim;

    vec3 col = albedo * (u_ambient + u_lightColor * ndl)
             + u_specColor * u_lightColor * highlight
             + (albedo + u_lightColor) * 0.5 * rim
             + u_emission * fragColor.a;

    col = mix(col, u_fogColor, Haze());
    // A glint on a fin is opaque where it shines.
    float glint = highlight * max(u_specColor.r, max(u_specColor.g, u_specColor.b));
    float alpha = u_translucent == 1 ? clamp(u_color.a * tex.a + glint * 0.5, 0.0, 1.0) * EdgeFade(fragTexCoord) : 1.0;
    finalColor = vec4(col, alpha);
}
