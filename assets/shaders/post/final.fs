#version 330
// The screen's picture: edge smoothing (FXAA-like: where the neighbours' brightness differs, a
// few taps along the edge), the glow added, exposure, tone mapping (straight up to 0.8, then a
// smooth roll towards white), white balance, saturation, contrast, darker corners and a little
// noise so gradients do not band in 8 bits. The steps switched off are left out when the shader
// is built (EDGES, GLOW): software GL runs both sides of every branch.
in vec2 fragTexCoord;
uniform sampler2D texture0;   // the scene, light above 0.9 rolled off (see light())
uniform sampler2D bloomTex;   // the glow, stored as sqrt(glow / 4) (see bright.fs)
uniform vec2 texel;
uniform vec4 gradeA;          // exposure, contrast, saturation, warmth
uniform vec4 gradeB;          // vignette, glow strength
out vec4 finalColor;

const float Knee = 0.8;
vec3 tone(vec3 x)
{
    vec3 o = max(x - Knee, 0.0);
    return min(x, vec3(Knee)) + (1.0 - Knee) * (1.0 - exp(-o / (1.0 - Knee)));
}
// The scene image holds light above 0.9 rolled off towards 1 the way lit surfaces do it
// (x -> 0.9 + o / (1 + 10 o)); this undoes it, up to about 5 (the same as in bright.fs).
vec3 light(vec3 v)
{
    vec3 o = max(v - 0.9, 0.0);
    return min(v, vec3(0.9)) + o / max(1.0 - 10.0 * o, 0.025);
}
// Edges are found and smoothed on the stored values: brightness as the eye sees it.
float lum(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
#ifdef EDGES
    // Neighbours unfiltered (cheaper than filtered taps at the same places).
    ivec2 p = ivec2(uv / texel);
    vec3 c = texelFetch(texture0, p, 0).rgb;
    float lM = lum(c);
    float lNW = lum(texelFetch(texture0, p + ivec2(-1, -1), 0).rgb);
    float lNE = lum(texelFetch(texture0, p + ivec2(1, -1), 0).rgb);
    float lSW = lum(texelFetch(texture0, p + ivec2(-1, 1), 0).rgb);
    float lSE = lum(texelFetch(texture0, p + ivec2(1, 1), 0).rgb);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin > max(0.04, lMax * 0.18)) {
        vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
        float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
        dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
        vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
        vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
        float lB = lum(b);
        c = (lB < lMin || lB > lMax) ? a : b;
    }
#else
    vec3 c = texture(texture0, uv).rgb;
#endif
    c = light(c);
#ifdef GLOW
    vec3 glow = texture(bloomTex, uv).rgb;
    c += glow * glow * (4.0 * gradeB.y);
#endif
    c = tone(c * gradeA.x);
    c *= vec3(1.0 + 0.12 * gradeA.w, 1.0 + 0.02 * gradeA.w, 1.0 - 0.12 * gradeA.w);
    float l = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(l), c, gradeA.z);
    c = (c - 0.45) * gradeA.y + 0.45;
    vec2 q = uv - 0.5;
    c *= 1.0 - gradeB.x * smoothstep(0.2, 0.75, dot(q, q) * 2.0);
    float n = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    finalColor = vec4(clamp(c, 0.0, 1.0) + (n - 0.5) / 255.0, 1.0);
}
