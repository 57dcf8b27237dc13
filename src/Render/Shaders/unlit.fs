#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform sampler2D texture0;
uniform int u_textured;     // 0: no texture, skip the fetch
uniform vec4 u_color;
uniform vec3 u_emission;
uniform int u_additive;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform vec3 u_fogColor;
uniform vec2 u_fog;

out vec4 finalColor;

void main()
{
    vec4 tex = u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0);
    vec3 col = u_color.rgb * fragColor.rgb * tex.rgb + u_emission * fragColor.a;
    float depth = dot(fragPosition - u_viewPos, u_viewForward);
    float fog = u_fog.y > u_fog.x ? smoothstep(u_fog.x, u_fog.y, depth) : 0.0;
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
