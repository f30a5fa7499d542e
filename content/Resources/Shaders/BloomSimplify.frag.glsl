#version 330
// The stand-alone bloom's passes: screen and additive blends of the bloom (_MainTex) over the
// camera image (_ColorBuffer), a four-tap down-sample, copies, accumulation (blended by addition),
// the bright pass against _Threshhold and a seven-tap blur along _Offsets.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _ColorBuffer;
uniform float _Intensity;
uniform vec4 _Threshhold;
uniform vec4 _Offsets;
out vec4 finalColor;

void main()
{
#if defined(PASS_SCREEN)
    vec4 bloom = clamp(texture(_MainTex, uv) * _Intensity, 0.0, 1.0);
    vec4 c = texture(_ColorBuffer, uv);
    finalColor = 1.0 - (1.0 - bloom) * (1.0 - c);
#elif defined(PASS_ADD)
    finalColor = texture(_ColorBuffer, uv) + texture(_MainTex, uv) * _Intensity;
#elif defined(PASS_DOWN4)
    vec2 t = _MainTex_TexelSize.xy;
    finalColor = (texture(_MainTex, uv + vec2(-t.x, -t.y)) + texture(_MainTex, uv + vec2(t.x, -t.y))
        + texture(_MainTex, uv + vec2(-t.x, t.y)) + texture(_MainTex, uv + vec2(t.x, t.y))) * 0.25;
#elif defined(PASS_BRIGHT)
    vec4 c = texture(_MainTex, uv);
    finalColor = max(c - _Threshhold, vec4(0.0));
#elif defined(PASS_BLUR)
    vec2 o = _Offsets.xy;
    vec4 c = texture(_MainTex, uv) * 0.324;
    c += (texture(_MainTex, uv + o) + texture(_MainTex, uv - o)) * 0.232;
    c += (texture(_MainTex, uv + 2.0 * o) + texture(_MainTex, uv - 2.0 * o)) * 0.0855;
    c += (texture(_MainTex, uv + 3.0 * o) + texture(_MainTex, uv - 3.0 * o)) * 0.0205;
    finalColor = c;
#else
    finalColor = texture(_MainTex, uv);
#endif
}
