#version 330
// A skill's ground warning: the column of the texture at the warning's progress (the u offset), v from the inner to the outer edge.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Color;
}
