#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Mirrored wedges around the centre.
uniform float _sides;
uniform float _angle;
void main()
{
    vec2 p = fragTexCoord - 0.5;
    float r = length(p);
    float a = atan(p.y, p.x) + _angle;
    float wedge = 6.2831853 / max(_sides, 1.0);
    a = mod(a, wedge);
    a = abs(a - wedge * 0.5);
    vec2 q = vec2(cos(a), sin(a)) * r + 0.5;
    finalColor = vec4(texture(texture0, clamp(q, 0.0, 1.0)).rgb, 1.0);
}
