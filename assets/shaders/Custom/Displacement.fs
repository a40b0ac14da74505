#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Shifts the picture by a displacement texture.
uniform sampler2D _DispTex;
uniform float vx;
uniform float vy;
uniform float scale;
void main()
{
    vec2 d = texture(_DispTex, fragTexCoord * (1.0 + scale)).rg - 0.5;
    vec2 uv = fragTexCoord + d * vec2(vx, vy);
    finalColor = vec4(texture(texture0, clamp(uv, 0.0, 1.0)).rgb, 1.0);
}
