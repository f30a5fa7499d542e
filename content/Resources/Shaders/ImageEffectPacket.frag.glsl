#version 330
// The packed screen effects; each pass is this file with its PASS_ name defined.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

#if defined(PASS_THRESHOLD)
uniform vec4 _ColorThreshold;
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(max(c.rgb - _ColorThreshold.rgb, vec3(0.0)), 1.0);
}
#elif defined(PASS_BLUR)
// _Offsets holds one step in texture coordinates along the blur's direction.
uniform vec4 _Offsets;
void main()
{
    vec2 o = _Offsets.xy;
    vec4 c = texture(_MainTex, uv) * 0.4026;
    c += (texture(_MainTex, uv + o) + texture(_MainTex, uv - o)) * 0.2442;
    c += (texture(_MainTex, uv + 2.0 * o) + texture(_MainTex, uv - 2.0 * o)) * 0.0545;
    finalColor = c;
}
#elif defined(PASS_BLOOM)
uniform sampler2D _BloomBlurTex;
uniform vec4 _BloomColor;
uniform float _BlendFactor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 glow = texture(_BloomBlurTex, uv).rgb * _BloomColor.rgb * _BlendFactor;
    finalColor = vec4(c.rgb + glow, c.a);
}
#elif defined(PASS_MOTION)
// The new image blended with the previous output; _MotionFactor is the weight of the history.
uniform sampler2D _MotionBlurTex;
uniform float _MotionFactor;
uniform float _MotionRange;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec4 h = texture(_MotionBlurTex, uv);
    float w = clamp(_MotionFactor, 0.0, 1.0) * clamp(_MotionRange, 0.0, 1.0);
    finalColor = mix(c, h, w);
}
#elif defined(PASS_DARKEN)
// Darkening towards a colour from the centre outwards; _DarkenRange is where it is complete.
uniform vec4 _DarkenColor;
uniform float _DarkenRange;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float d = length((uv - 0.5) * 2.0) * 0.7071;
    float v = smoothstep(0.0, max(_DarkenRange, 0.0001), d);
    finalColor = vec4(mix(c.rgb, _DarkenColor.rgb, v * _DarkenColor.a), c.a);
}
#elif defined(PASS_WAVE)
// A ring running outwards from the centre; pixels near the front are pushed along the ring's radius.
uniform vec4 _Time;
uniform float _DistanceFactor;
uniform float _TimeFactor;
uniform float _TotalFactor;
uniform float _WaveWidth;
uniform float _CurWaveDis;
uniform float _TimeDiff;
void main()
{
    float aspect = _MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0);
    vec2 dv = (uv - 0.5) * vec2(aspect, 1.0);
    float dist = length(dv);
    float ring = clamp(_WaveWidth - abs(_CurWaveDis - dist), 0.0, 1.0) / max(_WaveWidth, 0.0001);
    float wave = sin(dist * _DistanceFactor - _Time.y * _TimeFactor) * _TotalFactor * 0.01;
    vec2 dir = dist > 0.0001 ? dv / dist : vec2(0.0);
    vec2 offset = dir * wave * ring * clamp(_TimeDiff * 2.0, 0.0, 1.0);
    finalColor = texture(_MainTex, uv + offset * vec2(1.0 / aspect, 1.0));
}
#elif defined(PASS_COC)
// Circle of confusion in texels of the bokeh: signed, from the depth's distance to the focus.
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ZBufferParams;
uniform float _FocusDistance;
uniform float _FocusRange;
uniform float _BokehRadius;
void main()
{
    float d = texture(_CameraDepthTexture, uv).r;
    float eye = 1.0 / (_ZBufferParams.z * d + _ZBufferParams.w);
    float coc = clamp((eye - _FocusDistance) / max(_FocusRange, 0.0001), -1.0, 1.0);
    finalColor = vec4(coc * _BokehRadius, 0.0, 0.0, 1.0);
}
#elif defined(PASS_DOF_DOWN)
// Half-size colour with the strongest circle of confusion of its four source texels in alpha.
uniform sampler2D _CoCTex;
void main()
{
    vec2 t = _MainTex_TexelSize.xy * 0.5;
    float c0 = texture(_CoCTex, uv + vec2(-t.x, -t.y)).r;
    float c1 = texture(_CoCTex, uv + vec2(t.x, -t.y)).r;
    float c2 = texture(_CoCTex, uv + vec2(-t.x, t.y)).r;
    float c3 = texture(_CoCTex, uv + vec2(t.x, t.y)).r;
    float mx = max(max(c0, c1), max(c2, c3));
    float mn = min(min(c0, c1), min(c2, c3));
    float coc = mx >= -mn ? mx : mn;
    finalColor = vec4(texture(_MainTex, uv).rgb, coc);
}
#elif defined(PASS_DOF_BOKEH)
// A disk of samples, each counted when its own circle of confusion reaches this texel.
uniform float _BokehRadius;
void main()
{
    vec4 centre = texture(_MainTex, uv);
    vec3 sum = vec3(0.0);
    float weight = 0.0;
    for (int ring = 0; ring <= 2; ring++)
    {
        int count = ring == 0 ? 1 : ring * 8;
        float r = float(ring) / 2.0 * _BokehRadius;
        for (int k = 0; k < count; k++)
        {
            float a = 6.2831853 * float(k) / float(count);
            vec2 o = vec2(cos(a), sin(a)) * r;
            vec4 s = texture(_MainTex, uv + o * _MainTex_TexelSize.xy);
            float w = clamp((abs(s.a) - r + 2.0) / 2.0, 0.0, 1.0);
            sum += s.rgb * w;
            weight += w;
        }
    }
    finalColor = vec4(weight > 0.0 ? sum / weight : centre.rgb, centre.a);
}
#elif defined(PASS_DOF_TENT)
void main()
{
    vec4 o = _MainTex_TexelSize.xyxy * vec2(-0.5, 0.5).xxyy;
    vec4 c = texture(_MainTex, uv + o.xy) + texture(_MainTex, uv + o.zy) + texture(_MainTex, uv + o.xw) + texture(_MainTex, uv + o.zw);
    finalColor = c * 0.25;
}
#elif defined(PASS_DOF_COMBINE)
uniform sampler2D _CoCTex;
uniform sampler2D _DoFTex;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float coc = texture(_CoCTex, uv).r;
    vec4 dof = texture(_DoFTex, uv);
    float strength = smoothstep(0.1, 1.0, abs(coc));
    finalColor = vec4(mix(c.rgb, dof.rgb, strength), c.a);
}
#else
void main()
{
    finalColor = texture(_MainTex, uv);
}
#endif
