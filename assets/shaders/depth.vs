#version 330
// Shadow map pass: positions only.
in vec3 vertexPosition;
#ifdef INSTANCED
layout(location = 8) in mat4 instanceTransform;
#endif
uniform mat4 mvp;
void main()
{
#ifdef INSTANCED
    mat4 m = instanceTransform; m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
    gl_Position = mvp * m * vec4(vertexPosition, 1.0);
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
