#version 330
// Half size again: four filtered taps between the source's pixels.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb
           + texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb
           + texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb
           + texture(texture0, fragTexCoord + vec2(texel.x, texel.y)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
