#version 330
// One direction of a separable Gaussian blur: nine taps folded into five bilinear fetches.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
// One texel of the source along the blur direction, in texture coordinates.
uniform vec2 direction;
out vec4 finalColor;
void main()
{
    vec2 o1 = direction * 1.3846153846;
    vec2 o2 = direction * 3.2307692308;
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
    c += texture(texture0, fragTexCoord + o1).rgb * 0.3162162162;
    c += texture(texture0, fragTexCoord - o1).rgb * 0.3162162162;
    c += texture(texture0, fragTexCoord + o2).rgb * 0.0702702703;
    c += texture(texture0, fragTexCoord - o2).rgb * 0.0702702703;
    finalColor = vec4(c, 1.0) * fragColor * colDiffuse;
}
