#version 330
// The camera post chain's bloom; _Parameter is (blur spread, 0, threshold, strength).
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;

#if defined(PASS_BRIGHT)
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(max(c.rgb - vec3(_Parameter.z), vec3(0.0)) * _Parameter.w, 1.0);
}
#elif defined(PASS_VERTICAL) || defined(PASS_HORIZONTAL)
void main()
{
#if defined(PASS_VERTICAL)
    vec2 o = vec2(0.0, _MainTex_TexelSize.y * _Parameter.x);
#else
    vec2 o = vec2(_MainTex_TexelSize.x * _Parameter.x, 0.0);
#endif
    vec4 c = texture(_MainTex, uv) * 0.4026;
    c += (texture(_MainTex, uv + o) + texture(_MainTex, uv - o)) * 0.2442;
    c += (texture(_MainTex, uv + 2.0 * o) + texture(_MainTex, uv - 2.0 * o)) * 0.0545;
    finalColor = c;
}
#else
uniform sampler2D _Bloom;
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb + texture(_Bloom, uv).rgb, c.a);
}
#endif
