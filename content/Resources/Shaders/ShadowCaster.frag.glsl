#version 330
// A caster's coverage for the one-channel shadow texture: 1 where it stands, the clear colour 0 elsewhere.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Cutoff;
out vec4 finalColor;
void main()
{
#ifdef CUTOUT
    if (texture(_MainTex, fragTexCoord).a < _Cutoff) discard;
#endif
    finalColor = vec4(1.0);
}
