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
    fragTexCoord = vertexTexCoord * uvScale;
}
