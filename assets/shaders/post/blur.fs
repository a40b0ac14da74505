#version 330
// One direction of a 9-tap Gaussian in five filtered taps (the weights of two neighbours are
// merged into one tap between them).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 step;         // one pixel along the blur's direction
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
    c += (texture(texture0, fragTexCoord + step * 1.3846154).rgb + texture(texture0, fragTexCoord - step * 1.3846154).rgb) * 0.3162162;
    c += (texture(texture0, fragTexCoord + step * 3.2307692).rgb + texture(texture0, fragTexCoord - step * 3.2307692).rgb) * 0.0702703;
    finalColor = vec4(c, 1.0);
}
