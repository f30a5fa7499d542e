#version 330
// Debug overlays (navigation meshes and test paths): the vertex colours alone, blended over the scene.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
in float fragDepth;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = fragColor * _Color;
}
