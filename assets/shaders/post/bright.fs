#version 330
// Glow, first step: quarter size, and only the light above the threshold (a soft knee, so the
// glow swells in instead of switching on). Four filtered taps between the source's pixels
// average the 4x4 pixels under each pixel of the glow.
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;        // one pixel of the source
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord + vec2(-texel.x, -texel.y)).rgb
           + texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb
           + texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb
           + texture(texture0, fragTexCoord + vec2(texel.x, texel.y)).rgb;
    c = min(c * 0.25, vec3(16.0));
    float l = max(max(c.r, c.g), c.b);
    float knee = threshold * 0.5;
    float soft = clamp(l - threshold + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee + 1e-4);
    float k = max(soft, l - threshold) / max(l, 1e-4);
    finalColor = vec4(c * k, 1.0);
}
