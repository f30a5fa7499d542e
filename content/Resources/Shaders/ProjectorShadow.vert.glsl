#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 _Projector;
uniform mat4 _ProjectorClip;
out vec4 fragShadow;
out float fragAlong;
void main()
{
    fragShadow = _Projector * vec4(vertexPosition, 1.0);
    fragAlong = (_ProjectorClip * vec4(vertexPosition, 1.0)).x;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
