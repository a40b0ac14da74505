#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
// A twist around the centre that grows towards the middle.
uniform float rand;
uniform float timer;
uniform float val2;
uniform float val3;
void main()
{
    vec2 p = fragTexCoord - 0.5;
    float r = length(p);
    float a = (1.0 - smoothstep(0.0, 0.5 + val3, r)) * val2 * 10.0 * sin(timer + rand);
    float s = sin(a), c = cos(a);
    vec2 q = vec2(c * p.x - s * p.y, s * p.x + c * p.y) + 0.5;
    finalColor = vec4(texture(texture0, clamp(q, 0.0, 1.0)).rgb, 1.0);
}
