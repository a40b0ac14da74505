#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Brightness, contrast and saturation.
uniform float _SaturationAmount = 1.0;
uniform float _BrightnessAmount = 1.0;
uniform float _ContrastAmount = 1.0;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb * _BrightnessAmount;
    float l = dot(c, vec3(0.2125, 0.7154, 0.0721));
    c = mix(vec3(l), c, _SaturationAmount);
    c = mix(vec3(0.5), c, _ContrastAmount);
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
