#version 330
// Sun with an optional shadow map, a number of point and spot lights fixed when compiled (the
// renderer picks the variant for the lights in view; unused slots have colour 0), sky/ground ambient with a little darkening near the ground, a soft rim,
// Blinn-Phong highlights, emission and a gentle shoulder so bright spots do not clip flat.
#ifndef POINT_LIGHTS
#define POINT_LIGHTS 4
#endif
#ifndef SPOT_LIGHTS
#define SPOT_LIGHTS 2
#endif
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
#ifdef SHADOWS
in vec4 shadowCoord;           // xy where in the map, z the depth compared (biased), w the depth unbiased
#endif
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambientColor;
uniform vec3 groundColor;
uniform vec4 groundShade;      // x ground height, y fade height, z strength
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 emission;
uniform float gloss;
#if POINT_LIGHTS > 0
uniform vec4 pointPosRange[POINT_LIGHTS];
uniform vec4 pointColor[POINT_LIGHTS];
#endif
#if SPOT_LIGHTS > 0
uniform vec4 spotPosRange[SPOT_LIGHTS];
uniform vec4 spotDirCos[SPOT_LIGHTS];
uniform vec4 spotColorCos[SPOT_LIGHTS];
#endif
#ifdef SHADOWS
uniform float shadowTexel;
uniform float receiveShadows;
#ifdef SHADOW_HW_PCF
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
#endif
out vec4 finalColor;
#ifdef SHADOWS
float shadowLit()
{
    vec3 c = shadowCoord.xyz;
    float ref = c.z;
#ifdef SHADOW_HW_PCF
    // Four filtered compares half a texel apart: a 1-2-1 tent over 3x3 texels.
    float hs = 0.5 * shadowTexel;
    float lit = (texture(shadowMap, vec3(c.xy + vec2(-hs, -hs), ref)) + texture(shadowMap, vec3(c.xy + vec2(hs, -hs), ref))
               + texture(shadowMap, vec3(c.xy + vec2(-hs, hs), ref)) + texture(shadowMap, vec3(c.xy + vec2(hs, hs), ref))) * 0.25;
#else
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += step(ref, texture(shadowMap, c.xy + vec2(x, y) * shadowTexel).r);
    lit /= 9.0;
#endif
    float inside = step(0.0, c.x) * step(c.x, 1.0) * step(0.0, c.y) * step(c.y, 1.0) * step(shadowCoord.w, 1.0);
    return mix(1.0, lit, inside * receiveShadows);
}
#endif
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    // Black is never a hole in the picture: the darkest surfaces keep a little albedo, a sheen at
    // grazing angles and a clearer highlight, like black plastic, so their shape reads.
    float dark = 1.0 - smoothstep(0.0, 0.12, dot(base.rgb, vec3(0.299, 0.587, 0.114)));
    base.rgb = max(base.rgb, vec3(0.07));
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(viewPos - fragPosition);
    float shininess = mix(8.0, 96.0, gloss);
    float specK = 0.05 + 0.6 * gloss + 0.5 * dark;
    vec3 l = -sunDir;
    float ndl = max(dot(n, l), 0.0);
#ifdef SHADOWS
    float sh = shadowLit();
#else
    float sh = 1.0;
#endif
    // Sky from above, bounce from the ground below; sides close to the ground get less of either.
    float up = n.y * 0.5 + 0.5;
    float nearGround = 1.0 - smoothstep(0.0, groundShade.y, fragPosition.y - groundShade.x);
    float occl = 1.0 - groundShade.z * nearGround * (1.0 - max(n.y, 0.0));
    vec3 amb = mix(groundColor, ambientColor, up) * occl;
    float rim = 1.0 - max(dot(n, v), 0.0);
    float sheen = rim * rim * 0.5;
    rim = rim * rim * rim * 0.35 * (1.0 - max(n.y, 0.0));
    vec3 diff = amb * (1.0 + rim) + sunColor * (ndl * sh);
    vec3 h = normalize(l + v);
    // Highlights as exp2(s * (x - 1) / ln 2): the shape of pow(x, s) near the peak, at half its cost in software GL.
    vec3 spec = sunColor * (exp2(shininess * 1.4427 * (min(dot(n, h), 1.0) - 1.0)) * specK * sh * step(0.0001, ndl));
#if POINT_LIGHTS > 0
    for (int i = 0; i < POINT_LIGHTS; i++) {
        vec3 d = pointPosRange[i].xyz - fragPosition;
        float dist = length(d);
        vec3 pl = d / max(dist, 1e-4);
        float att = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0); att *= att;
        float k = max(dot(n, pl), 0.0);
        diff += pointColor[i].rgb * (k * att);
        spec += pointColor[i].rgb * (exp2(shininess * 1.4427 * (min(dot(n, normalize(pl + v)), 1.0) - 1.0)) * specK * att * step(0.0001, k));
    }
#endif
#if SPOT_LIGHTS > 0
    for (int i = 0; i < SPOT_LIGHTS; i++) {
        vec3 d = spotPosRange[i].xyz - fragPosition;
        float dist = length(d);
        vec3 sl = d / max(dist, 1e-4);
        float cone = smoothstep(spotDirCos[i].w, spotColorCos[i].w, dot(-sl, spotDirCos[i].xyz));
        float att = clamp(1.0 - dist / spotPosRange[i].w, 0.0, 1.0); att *= att * cone;
        float k = max(dot(n, sl), 0.0);
        diff += spotColorCos[i].rgb * (k * att);
    }
#endif
    vec3 col = base.rgb * diff + spec * base.a + emission + amb * (sheen * dark);
    // Above 0.9 roll off towards 1 instead of clipping (keeps colour in sunlit spots); the
    // post-process chain undoes it to find the light above 1 for glow and tone mapping.
    vec3 over = max(col - 0.9, 0.0);
    col = min(col, 0.9) + over / (1.0 + over * 10.0);
    finalColor = vec4(col, base.a);
}
