#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// A doubled, shaken picture.
uniform float blur_vec_x;
uniform float blur_vec_y;
void main()
{
    vec2 off = vec2(blur_vec_x, blur_vec_y) * 0.05;
    vec3 c = texture(texture0, fragTexCoord).rgb * 0.5
           + texture(texture0, clamp(fragTexCoord + off, 0.0, 1.0)).rgb * 0.25
           + texture(texture0, clamp(fragTexCoord - off, 0.0, 1.0)).rgb * 0.25;
    finalColor = vec4(c, 1.0);
}
