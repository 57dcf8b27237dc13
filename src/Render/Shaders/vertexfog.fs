#version 330
in vec2 fragTexCoord;
in vec3 fragScale;
in vec4 fragAdded;

uniform sampler2D texture0;
uniform int u_textured;

out vec4 finalColor;

void main()
{
    vec4 tex = u_textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0);
    // A negative opacity marks an opaque surface.
    float alpha = fragAdded.a < 0.0 ? 1.0 : fragAdded.a * tex.a;
    finalColor = vec4(tex.rgb * fragScale + fragAdded.rgb, alpha);
}
