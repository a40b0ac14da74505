#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Posterised colour with noisy pencil lines.
uniform vec4 _Color;
uniform vec4 _LineColor;
uniform vec4 _Sensitivity;
uniform float _SampleDistance;
uniform int _Step;
uniform float _LineNoise;
uniform float _TextureNoise;
uniform float _TextureV;
float lum(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
void main()
{
    vec2 px = _SampleDistance / max(resolution, vec2(1.0));
    vec2 jitter = (vec2(hash(fragTexCoord), hash(fragTexCoord.yx)) - 0.5) * px * _LineNoise;
    vec2 uv = fragTexCoord + jitter;
    float gx = lum(uv + vec2(px.x, 0)) - lum(uv - vec2(px.x, 0));
    float gy = lum(uv + vec2(0, px.y)) - lum(uv - vec2(0, px.y));
    float edge = clamp(length(vec2(gx, gy)) * 4.0 * max(_Sensitivity.x, _Sensitivity.y), 0.0, 1.0);
    float steps = float(max(_Step, 1));
    vec3 c = floor(texture(texture0, fragTexCoord).rgb * steps + 0.5) / steps;
    c *= _Color.rgb * (1.0 - _TextureNoise * hash(floor(fragTexCoord * resolution / max(_TextureV, 0.01))));
    finalColor = vec4(mix(c, _LineColor.rgb, edge), 1.0);
}
