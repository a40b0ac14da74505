#version 330
// Glow, first step: quarter size, and only the light above the threshold (a soft knee, so the
// glow swells in instead of switching on). Four filtered taps between the source's pixels
// average the 4x4 pixels under each pixel of the glow.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;        // one pixel of the source
uniform float threshold;
out vec4 finalColor;

// The scene image holds light above 0.9 rolled off towards 1 the way lit surfaces do it
// (x -> 0.9 + o / (1 + 10 o)); this undoes it, up to about 5 (the same as in final.fs). Undone
// after the taps' filtering (sixteen exact taps cost six times as much for a glow that looks the same).
vec3 light(vec3 v)
{
    vec3 o = max(v - 0.9, 0.0);
    return min(v, vec3(0.9)) + o / max(1.0 - 10.0 * o, 0.025);
}

void main()
{
    vec3 c = light(texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb)
           + light(texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb)
           + light(texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb)
           + light(texture(texture0, fragTexCoord + vec2(texel.x, texel.y)).rgb);
    c *= 0.25;
    float l = max(max(c.r, c.g), c.b);
    float knee = threshold * 0.5;
    float soft = clamp(l - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    float k = max(soft, l - threshold) / max(l, 1e-4);
    // Stored as sqrt(glow / 4) in 8 bits: fine steps where the glow is faint.
    finalColor = vec4(sqrt(min(c * k, vec3(4.0)) * 0.25), 1.0);
}
