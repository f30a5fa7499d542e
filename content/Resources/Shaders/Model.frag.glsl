#version 330
// The game's model shaders: unlit, or lit by the main light with ambient light and a rim; both fogged.
// In the hollow form (the occlusion fade's walls) the model grows see-through with _HollowRate, down to _HollowAlpha.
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
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _RimColor;
uniform float _RimPower;
#ifdef HOLLOW_ON
uniform float _HollowOn;
uniform float _HollowRate;
uniform float _HollowAlpha;
#endif
out vec4 finalColor;

vec3 fog(vec3 c, float d)
{
    if (_FogParams.x < 0.5) return c;
    float f;
    if (_FogParams.x < 1.5) f = (_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001);
    else if (_FogParams.x < 2.5) f = exp(-_FogParams.y * d);
    else { float e = _FogParams.y * d; f = exp(-e * e); }
    return mix(_FogColor.rgb, c, clamp(f, 0.0, 1.0));
}

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
#ifdef LIT
    vec3 n = normalize(fragNormal);
    float lambert = max(dot(n, normalize(_LightDir.xyz)), 0.0);
    vec3 lit = c.rgb * (_Ambient.rgb + _LightColor.rgb * lambert);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - fragWorld);
    float rim = pow(1.0 - max(dot(n, v), 0.0), max(_RimPower, 0.01));
    c.rgb = lit + _RimColor.rgb * _RimColor.a * rim;
#endif
#ifdef HOLLOW_ON
    if (_HollowOn > 0.5) c.a *= mix(1.0, _HollowAlpha, clamp(_HollowRate, 0.0, 1.0));
#endif
    finalColor = vec4(fog(c.rgb, fragDepth), c.a);
}
