#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Film grain and scan lines.
uniform float time;
uniform float nIntensity;
uniform float sIntensity;
uniform float sCount;
uniform float grayscale;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float x = fragTexCoord.x * fragTexCoord.y * time * 1000.0;
    x = mod(x, 13.0) * mod(x, 123.0);
    float dx = mod(x, 0.01);
    vec3 r = c + c * clamp(0.1 + dx * 100.0, 0.0, 1.0);
    vec2 sc = vec2(sin(fragTexCoord.y * sCount), cos(fragTexCoord.y * sCount));
    r += c * vec3(sc.x, sc.y, sc.x) * sIntensity;
    r = c + clamp(nIntensity, 0.0, 1.0) * (r - c);
    if (grayscale > 0.5) r = vec3(r.r * 0.3 + r.g * 0.59 + r.b * 0.11);
    finalColor = vec4(r, 1.0);
}
