#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragFog;
in vec3 fragGlow;

uniform sampler2D texture0;
uniform int u_textured;     // 0: no texture, skip the fetch
uniform vec4 u_color;
uniform int u_additive;
uniform int u_glow;
uniform vec3 u_fogColor;

out vec4 finalColor;

void main()
{
    vec2 d = fragTexCoord * 2.0 - 1.0;
    float r2 = dot(d, d);
    if (u_glow == 1)
    {
        // A core a third of the quad wide in a halo that fades to nothing at the inscribed
        // circle. Written premultiplied: the halo only adds light, the core also covers some of
        // what lies behind, so a blue spark still shows on a blue fish or on light water.
        if (r2 >= 1.0) discard;
        float halo = (1.0 - r2) * (1.0 - 0.5 * r2);
        float c = max(1.0 - r2 * 3.5, 0.0);
        float core = c * c * c;
        vec4 t = u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0);
        vec3 glow = fragColor.rgb * t.rgb * t.a * (halo * fragGlow.x + core * fragGlow.y);
        float cover = fragColor.a * t.a * core * fragGlow.z;
        if (glow.r + glow.g + glow.b + cover < 0.004) discard;
        finalColor = vec4(glow, cover);
        return;
    }
    vec4 c = fragColor * u_color * (u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0));
    // A soft round dot: solid in the middle, fading to nothing at the quad's inscribed circle.
    float soft = 1.0 - smoothstep(0.45, 1.0, sqrt(r2));
    float alpha = c.a * soft;
    if (alpha < 0.004) discard;
    if (u_additive == 1) finalColor = vec4(c.rgb * (1.0 - fragFog), alpha);
    else finalColor = vec4(mix(c.rgb, u_fogColor, fragFog), alpha);
}
