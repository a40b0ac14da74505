#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Sloshing waves.
uniform float rand;
uniform float timer;
uniform float frequency;
void main()
{
    vec2 uv = fragTexCoord;
    uv.x += sin(uv.y * 12.0 * frequency + timer + rand) * 0.02;
    uv.y += cos(uv.x * 12.0 * frequency + timer) * 0.02;
    finalColor = vec4(texture(texture0, clamp(uv, 0.0, 1.0)).rgb, 1.0);
}
