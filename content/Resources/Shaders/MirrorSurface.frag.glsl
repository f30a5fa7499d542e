#version 330
// A reflecting surface: the reflection texture was rendered from this camera's own view of the mirrored world,
// so it is read at the fragment's place on the screen; grazing views reflect more. Where the reflection holds
// nothing (alpha 0) the surface's own colour shows.
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;
in vec4 fragClip;
uniform sampler2D _MainTex;
uniform sampler2D _MirrorReflectionTex;
uniform vec4 _Color;
uniform vec4 _MirrorNormal;
uniform vec4 _WorldSpaceCameraPos;
uniform float _Reflectivity;
out vec4 finalColor;
void main()
{
    vec3 base = texture(_MainTex, fragTexCoord).rgb * _Color.rgb;
    vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
    vec4 reflection = texture(_MirrorReflectionTex, screen);
    vec3 n = length(_MirrorNormal.xyz) > 0.0 ? normalize(_MirrorNormal.xyz) : normalize(fragNormal);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - fragWorld);
    float fresnel = mix(0.6, 1.0, pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 2.0));
    float k = clamp(_Reflectivity * fresnel * reflection.a, 0.0, 1.0);
    finalColor = vec4(mix(base, reflection.rgb, k), 1.0);
}
