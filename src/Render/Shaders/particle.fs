#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform int u_textured;     // 0: no texture, skip the fetch
uniform vec4 u_color;
uniform int u_additive;
uniform vec3 u_viewPos;
uniform vec3 u_viewForward;
uniform vec3 u_fogColor;
uniform vec2 u_fog;

out vec4 finalColor;

void main()
{
    // A soft round dot: solid in the middle, fading to nothing at the quad's inscribed circle.
    float r = length(fragTexCoord * 2.0 - 1.0);
    float soft = 1.0 - smoothstep(0.45, 1.0, r);
    vec4 c = fragColor * u_color * (u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0));
    float alpha = c.a * soft;
    if (alpha < 0.004) discard;
    float depth = dot(fragPosition - u_viewPos, u_viewForward);
    float fog = u_fog.y > u_fog.x ? clamp((depth - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0) : 0.0;
    if (u_additive == 1) finalColor = vec4(c.rgb * (1.0 - fog), alpha);
    else finalColor = vec4(mix(c.rgb, u_fogColor, fog), alpha);
}
