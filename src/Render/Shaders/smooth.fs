#version 330
// Softens stair-stepped edges: where the brightness changes sharply, blends along the edge
// (across it the picture stays sharp). Flat parts are left alone after five unfiltered reads;
// on the software rasteriser filtered reads cost several times as much.
in vec2 fragTexCoord;

uniform sampler2D texture0;
// One texel of the copy, and the last texel centre the copy holds (past it lies nothing drawn).
uniform vec2 u_texel;
uniform vec2 u_uvMax;

out vec4 finalColor;

vec3 at(vec2 uv) { return texture(texture0, clamp(uv, u_texel * 0.5, u_uvMax)).rgb; }

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

float lumaAt(ivec2 p, ivec2 last) { return luma(texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb); }

void main()
{
    vec2 uv = fragTexCoord;
    ivec2 last = ivec2(u_uvMax / u_texel);
    ivec2 p = ivec2(uv / u_texel);
    vec3 c = texelFetch(texture0, p, 0).rgb;
    float lc = luma(c);
    float nw = lumaAt(p + ivec2(-1, 1), last);
    float ne = lumaAt(p + ivec2(1, 1), last);
    float sw = lumaAt(p + ivec2(-1, -1), last);
    float se = lumaAt(p + ivec2(1, -1), last);
    float lo = min(lc, min(min(nw, ne), min(sw, se)));
    float hi = max(lc, max(max(nw, ne), max(sw, se)));
    // Texture detail and shading gradients are below this contrast; silhouettes are above it.
    // Discarded, the pixel keeps what is drawn there, its own colour: the software rasteriser
    // skips the rest of the program only for a block of pixels that all stop here.
    if (hi - lo < max(0.05, hi * 0.15)) discard;
    // Along the edge: the brightness changes least that way.
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -2.0, 2.0) * u_texel;
    vec3 near = 0.5 * (at(uv - dir * (1.0 / 6.0)) + at(uv + dir * (1.0 / 6.0)));
    vec3 wide = near * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
    // The wide blend reached over a neighbouring edge when it left the local range.
    float lw = luma(wide);
    finalColor = vec4((lw < lo || lw > hi) ? near : wide, 1.0);
}
