#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Rows slide sideways by their height.
uniform float val3;
void main()
{
    vec2 uv = fragTexCoord;
    uv.x = fract(uv.x + sin(uv.y * 40.0) * val3 * 0.1);
    finalColor = vec4(texture(texture0, uv).rgb, 1.0);
}
