#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorld;
out float fragDepth;
void main()
{
    vec4 world = _ObjectToWorld * vec4(vertexPosition, 1.0);
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    fragNormal = vertexNormal * mat3(_WorldToObject);
    fragWorld = world.xyz;
    fragDepth = -(_MatrixV * world).z;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
