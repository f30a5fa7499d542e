#version 330
// A scene wall lit by the main light; in its hollow form it grows see-through with the strength,
// down to _HollowAlpha, so that what it hides shows through.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
in float fragDepth;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _Ambient;
uniform float _HollowOn;
uniform float _HollowRate;
uniform float _HollowAlpha;
out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    float lambert = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
    vec3 lit = c.rgb * (_Ambient.rgb + _LightColor.rgb * lambert);
    float alpha = 1.0;
#ifdef HOLLOW_ON
    if (_HollowOn > 0.5) alpha = mix(1.0, _HollowAlpha, clamp(_HollowRate, 0.0, 1.0));
#endif
    finalColor = vec4(lit, alpha);
}
