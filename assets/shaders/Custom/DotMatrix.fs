#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// The picture as round dots on a grid.
uniform float spacing;
uniform float size;
uniform float blur;
void main()
{
    vec2 pix = fragTexCoord * resolution;
    vec2 cell = floor(pix / spacing) * spacing + spacing * 0.5;
    vec3 c = texture(texture0, cell / resolution).rgb;
    float d = length(pix - cell);
    float dot_ = 1.0 - smoothstep(size - blur * 0.25, size + blur * 0.25, d);
    finalColor = vec4(c * dot_, 1.0);
}
