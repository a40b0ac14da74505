#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// A newspaper dot screen.
uniform vec4 tSize;
uniform vec4 center;
uniform float angle;
uniform float scale;
float pattern(vec2 uv)
{
    float s = sin(angle), c = cos(angle);
    vec2 tex = uv * tSize.xy - center.xy;
    vec2 p = vec2(c * tex.x - s * tex.y, s * tex.x + c * tex.y) * scale;
    return (sin(p.x) * sin(p.y)) * 4.0;
}
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float a = (c.r + c.g + c.b) / 3.0;
    finalColor = vec4(vec3(a * 10.0 - 5.0 + pattern(fragTexCoord)), 1.0);
}
