#version 330
// Colour shift: red and blue are sampled apart along an angle.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float amount;   // offset in texture units
uniform float angle;    // radians
out vec4 finalColor;
void main()
{
    vec2 off = amount * vec2(cos(angle), sin(angle));
    vec4 cr = texture(texture0, fragTexCoord + off);
    vec4 cg = texture(texture0, fragTexCoord);
    vec4 cb = texture(texture0, fragTexCoord - off);
    finalColor = vec4(cr.r, cg.g, cb.b, 1.0);
}
