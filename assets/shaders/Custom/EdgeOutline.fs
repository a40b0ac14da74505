#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Outlines from brightness changes, scaled by the sensitivities.
uniform vec4 _Color;
uniform vec4 _Sensitivity;
uniform float _SampleDistance;
float lum(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 px = _SampleDistance / max(resolution, vec2(1.0));
    float gx = lum(fragTexCoord + vec2(px.x, 0)) - lum(fragTexCoord - vec2(px.x, 0));
    float gy = lum(fragTexCoord + vec2(0, px.y)) - lum(fragTexCoord - vec2(0, px.y));
    float edge = clamp(length(vec2(gx, gy)) * 4.0 * max(_Sensitivity.x, _Sensitivity.y), 0.0, 1.0);
    finalColor = vec4(vec3(1.0 - edge), 1.0);
}
