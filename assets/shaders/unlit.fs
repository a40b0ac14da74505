#version 330
// Meshes that ignore the lights (screens, glows): texture times colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float hdr;          // 1: into the post-process image, which holds light above 0.9 rolled off as lit surfaces do
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 col = c.rgb + emission;
    vec3 over = max(col - 0.9, 0.0);
    col = mix(col, min(col, 0.9) + over / (1.0 + over * 10.0), hdr);
    finalColor = vec4(col, c.a);
}
