#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Pass 0: one-bit shading by an ordered dither; pass 1: shapes (the dither pattern alone).
//#pass
uniform vec4 _Color;
float bayer(vec2 p)
{
    ivec2 i = ivec2(mod(p, 4.0));
    int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
    return (float(m[i.y * 4 + i.x]) + 0.5) / 16.0;
}
void main()
{
    float l = dot(texture(texture0, fragTexCoord).rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(_Color.rgb * step(bayer(fragTexCoord * resolution), l), 1.0);
}
//#pass
uniform vec4 _Color;
void main()
{
    vec2 p = fragTexCoord * resolution;
    float l = dot(texture(texture0, fragTexCoord).rgb, vec3(0.299, 0.587, 0.114));
    float hatch = step(0.5, fract((p.x + p.y) / 6.0));
    finalColor = vec4(vec3(mix(1.0, hatch, 1.0 - l)), 1.0);
}
