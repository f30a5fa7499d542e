#version 330
// The receiver darkened towards _Color by the caster coverage the shadow texture holds at this point,
// times _Intensity; the blend multiplies what is already drawn. Outside the projector's volume nothing changes.
in vec4 fragShadow;
in float fragAlong;
uniform sampler2D _ShadowTex;
uniform vec4 _Color;
uniform float _Intensity;
out vec4 finalColor;
void main()
{
    if (fragShadow.w <= 0.0 || fragAlong < 0.0 || fragAlong > 1.0) discard;
    vec2 uv = fragShadow.xy / fragShadow.w;
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
    float cover = texture(_ShadowTex, uv).r * clamp(_Intensity, 0.0, 1.0);
    finalColor = vec4(mix(vec3(1.0), _Color.rgb, cover), 1.0);
}
