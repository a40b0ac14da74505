#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// Bright parts bleed light.
void main()
{
    vec2 px = 1.0 / max(resolution, vec2(1.0));
    vec3 c = texture(texture0, fragTexCoord).rgb;
    vec3 glow = vec3(0.0);
    for (int i = -3; i <= 3; i++)
        for (int j = -3; j <= 3; j++)
        {
            vec3 s = texture(texture0, fragTexCoord + vec2(i, j) * px * 2.0).rgb;
            glow += max(s - 0.7, 0.0);
        }
    finalColor = vec4(c + glow / 49.0 * 3.0, 1.0);
}
