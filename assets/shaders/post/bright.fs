#version 330
// Glow, first step: quarter size, and only the light above the threshold (a soft knee, so the
// glow swells in instead of switching on). Each pixel of the glow is the mean of the 4x4 scene
// pixels under it, each brought back to its light level first (averaging the stored values
// would lose the light of small bright things next to dark ones).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;        // one pixel of the source
uniform float threshold;
out vec4 finalColor;

// The scene image holds light above 0.9 rolled off towards 1 the way lit surfaces do it
// (x -> 0.9 + o / (1 + 10 o)); this undoes it, up to about 5 (the same as in final.fs).
vec3 light(vec3 v)
{
    vec3 o = max(v - 0.9, 0.0);
    return min(v, vec3(0.9)) + o / max(1.0 - 10.0 * o, 0.025);
}

void main()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 p0 = ivec2(fragTexCoord / texel) - 2;
    vec3 c = vec3(0.0);
    for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            c += light(texelFetch(texture0, min(p0 + ivec2(x, y), last), 0).rgb);
    c *= 1.0 / 16.0;
    float l = max(max(c.r, c.g), c.b);
    float knee = threshold * 0.5;
    float soft = clamp(l - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    float k = max(soft, l - threshold) / max(l, 1e-4);
    finalColor = vec4(c * k, 1.0);
}
