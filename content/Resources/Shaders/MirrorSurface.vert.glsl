#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorld;
out vec4 fragClip;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragNormal = vertexNormal * mat3(_WorldToObject);
    fragWorld = (_ObjectToWorld * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    fragClip = gl_Position;
}
