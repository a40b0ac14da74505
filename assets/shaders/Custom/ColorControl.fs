#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Lifts each colour channel.
uniform float riseR;
uniform float riseG;
uniform float riseB;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    finalColor = vec4(clamp(c + vec3(riseR, riseG, riseB) * (1.0 - c), 0.0, 1.0), 1.0);
}
