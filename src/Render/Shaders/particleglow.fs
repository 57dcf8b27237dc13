#version 330
// particle.fs's glow without a texture: only the offset from the quad's centre is interpolated.
in vec2 fragOffset;
flat in vec3 fragHalo;
flat in vec4 fragCore;

out vec4 finalColor;

void main()
{
    float r2 = dot(fragOffset, fragOffset);
    if (r2 >= 1.0) discard;
    float halo = (1.0 - r2) * (1.0 - 0.5 * r2);
    float c = max(1.0 - r2 * 3.5, 0.0);
    float core = c * c * c;
    vec3 glow = fragHalo * halo + fragCore.rgb * core;
    float cover = fragCore.a * core;
    if (glow.r + glow.g + glow.b + cover < 0.004) discard;
    finalColor = vec4(glow, cover);
}
