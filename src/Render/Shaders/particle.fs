#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragFog;

uniform sampler2D texture0;
uniform int u_textured;     // 0: no texture, skip the fetch
uniform vec4 u_color;
uniform int u_additive;
uniform vec3 u_fogColor;

out vec4 finalColor;

void main()
{
    // A soft round dot: solid in the middle, fading to nothing at the quad's inscribed circle.
    float r = length(fragTexCoord * 2.0 - 1.0);
    float soft = 1.0 - smoothstep(0.45, 1.0, r);
    vec4 c = fragColor * u_color * (u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0));
    float alpha = c.a * soft;
    if (alpha < 0.004) discard;
    if (u_additive == 1) finalColor = vec4(c.rgb * (1.0 - fragFog), alpha);
    else finalColor = vec4(mix(c.rgb, u_fogColor, fragFog), alpha);
}
