#version 330
// Lit meshes. With INSTANCED, per-instance model matrices come as an attribute and the
// instance tint sits in the matrix's unused bottom row.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceTransform;
#else
uniform mat4 matModel;
uniform mat4 matNormal;
#endif
uniform mat4 mvp;
uniform vec2 uvScale;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
#ifdef SHADOWS
uniform mat4 lightVP;
uniform vec3 sunDir;
uniform vec3 shadowBias;       // x constant (depth units), y per unit of slope (depth units), z normal offset (world units)
out vec4 shadowCoord;
#endif
void main()
{
#ifdef INSTANCED
    mat4 m = instanceTransform;
    vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
    m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
    vec4 world = m * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(m) * vertexNormal);
    fragColor = vec4(tint, 1.0) * vertexColor;
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPosition = world.xyz;
#ifdef SHADOWS
    // Where the shadow map is read: linear over a triangle (the light's projection is orthographic),
    // so worked out per vertex instead of per pixel. Normal offset: look the shadow up a little off
    // the surface, more so the more it leans away from the light; the slope-scaled bias covers the
    // rest of a texel's depth spread.
    float ndl = max(dot(fragNormal, -sunDir), 0.0);
    float sinA = sqrt(max(1.0 - ndl * ndl, 0.0));
    vec4 p = lightVP * vec4(world.xyz + fragNormal * (shadowBias.z * sinA), 1.0);
    vec3 c = p.xyz / p.w * 0.5 + 0.5;
    float tanA = min(sinA / max(ndl, 0.05), 8.0);
    shadowCoord = vec4(c.xy, c.z - (shadowBias.x + shadowBias.y * tanA), c.z);
#endif
    fragTexCoord = vertexTexCoord * uvScale;
}
