#version 330
// One direction of a 9-tap Gaussian in five filtered taps (the weights of two neighbours are
// merged into one tap between them). The glow is stored as sqrt(glow / 4) (see bright.fs).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 step;         // one pixel along the blur's direction
out vec4 finalColor;
void main()
{
    vec3 a = texture(texture0, fragTexCoord).rgb;
    vec3 b = texture(texture0, fragTexCoord + step * 1.3846154).rgb, b2 = texture(texture0, fragTexCoord - step * 1.3846154).rgb;
    vec3 d = texture(texture0, fragTexCoord + step * 3.2307692).rgb, d2 = texture(texture0, fragTexCoord - step * 3.2307692).rgb;
    vec3 c = a * a * 0.2270270 + (b * b + b2 * b2) * 0.3162162 + (d * d + d2 * d2) * 0.0702703;
    finalColor = vec4(sqrt(c), 1.0);
}
