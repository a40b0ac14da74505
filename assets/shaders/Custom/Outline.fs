#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Dark lines where brightness changes sharply.
float lum(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 px = 1.0 / max(resolution, vec2(1.0));
    float gx = lum(fragTexCoord + vec2(px.x, 0)) - lum(fragTexCoord - vec2(px.x, 0));
    float gy = lum(fragTexCoord + vec2(0, px.y)) - lum(fragTexCoord - vec2(0, px.y));
    float edge = smoothstep(0.05, 0.25, length(vec2(gx, gy)));
    vec3 c = texture(texture0, fragTexCoord).rgb;
    finalColor = vec4(mix(c, vec3(0.05), edge), 1.0);
}
