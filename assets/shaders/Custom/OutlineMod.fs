#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Outlines over a line halftone turned by an angle around a centre.
uniform vec4 center;
uniform float angle;
uniform float scale;
float lum(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 px = 1.0 / max(resolution, vec2(1.0));
    float gx = lum(fragTexCoord + vec2(px.x, 0)) - lum(fragTexCoord - vec2(px.x, 0));
    float gy = lum(fragTexCoord + vec2(0, px.y)) - lum(fragTexCoord - vec2(0, px.y));
    float edge = smoothstep(0.05, 0.25, length(vec2(gx, gy)));
    vec2 t = (fragTexCoord - center.xy) * resolution;
    float s = sin(angle), c = cos(angle);
    float line = sin((c * t.x - s * t.y) * scale * 0.5) * 0.5 + 0.5;
    float l = lum(fragTexCoord);
    float tone = step(line, l * 1.2);
    finalColor = vec4(vec3(tone * (1.0 - edge)), 1.0);
}
