#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragFog;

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
    vec4 c = fragColor * u_color * (u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0));
    if (u_glow == 1)
    {
        // A core a third of the quad wide in a halo that fades to nothing at the inscribed
        // circle. Written premultiplied: the halo only adds light, the core also covers some of
        // what lies behind, so a blue spark still shows on a blue fish. Added light only
        // whitens light water, so there the halo dims and the core covers more: a tint.
        float core = exp(-r2 * 14.0);
        float halo = max(1.0 - r2, 0.0);
        halo *= halo;
        float light = dot(u_fogColor, vec3(0.3, 0.59, 0.11));
        float a = c.a * (1.0 - fragFog);
        // Dim keys are lifted towards full brightness, hue kept, so that dark blues and
        // purples glow as colours rather than sink into the water.
        float peak = max(max(c.r, c.g), c.b);
        vec3 hue = c.rgb * pow(max(peak, 1e-3), -0.3);
        vec3 glow = hue * a * (halo * mix(0.7, 0.15, light) + core * mix(1.25, 0.9, light));
        float cover = a * core * mix(0.8, 0.95, light);
        if (glow.r + glow.g + glow.b + cover < 0.004) discard;
        finalColor = vec4(glow, cover);
        return;
    }
    // A soft round dot: solid in the middle, fading to nothing at the quad's inscribed circle.
    float soft = 1.0 - smoothstep(0.45, 1.0, sqrt(r2));
    float alpha = c.a * soft;
    if (alpha < 0.004) discard;
    if (u_additive == 1) finalColor = vec4(c.rgb * (1.0 - fragFog), alpha);
    else finalColor = vec4(mix(c.rgb, u_fogColor, fragFog), alpha);
}
