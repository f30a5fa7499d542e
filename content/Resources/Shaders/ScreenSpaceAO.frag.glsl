#version 330
// Ambient occlusion from the camera's depth-and-normals texture: the kernel's points, turned into
// the surface's hemisphere, are projected back and compared with the depth stored there (pass 0);
// a blur that keeps edges where normals differ (pass 1, along _BlurRadius); the occlusion laid
// over the image (pass 2). Occlusion images hold the visibility in every channel.
in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _CameraDepthNormalsTexture;
uniform sampler2D _AOTex;
uniform mat4 _InverseProjectionMatrix;
uniform vec4 _ProjectionParams;
uniform vec4 _SampleKernelArray[64];
uniform float _SampleKernelCount;
uniform float _DepthBiasValue;
uniform float _SampleKeneralRadius;
uniform float _AOStrength;
uniform float _BilaterFilterFactor;
uniform vec4 _BlurRadius;
out vec4 finalColor;

void decode(vec2 at, out vec3 normal, out float depth01)
{
    vec4 e = texture(_CameraDepthNormalsTexture, at);
    vec2 n = e.rg * 2.0 - 1.0;
    normal = vec3(n, sqrt(max(0.0, 1.0 - dot(n, n))));
    depth01 = e.b + e.a / 255.0;
}

#if defined(PASS_GENERATE)
void main()
{
    vec3 n;
    float d;
    decode(uv, n, d);
    vec4 far = _InverseProjectionMatrix * vec4(uv * 2.0 - 1.0, 1.0, 1.0);
    vec3 viewPos = far.xyz / far.w * d;
    mat4 projection = inverse(_InverseProjectionMatrix);
    int count = int(min(_SampleKernelCount, 64.0));
    float occlusion = 0.0;
    for (int i = 0; i < count; i++)
    {
        vec3 k = _SampleKernelArray[i].xyz;
        k = dot(k, n) < 0.0 ? -k : k;
        vec3 p = viewPos + k * _SampleKeneralRadius;
        vec4 clip = projection * vec4(p, 1.0);
        vec2 at = clip.xy / clip.w * 0.5 + 0.5;
        vec3 sn;
        float sd;
        decode(at, sn, sd);
        float sampleDepth = -p.z / max(_ProjectionParams.z, 0.0001);
        float range = smoothstep(0.0, 1.0, _SampleKeneralRadius / max(abs(d - sd) * _ProjectionParams.z, 0.0001));
        occlusion += (sd + _DepthBiasValue < sampleDepth ? 1.0 : 0.0) * range;
    }
    float ao = count > 0 ? occlusion / float(count) : 0.0;
    float visibility = clamp(1.0 - ao * _AOStrength, 0.0, 1.0);
    finalColor = vec4(vec3(visibility), 1.0);
}
#elif defined(PASS_BILATERAL)
void main()
{
    vec2 step = _MainTex_TexelSize.xy * _BlurRadius.xy;
    vec3 n0;
    float d0;
    decode(uv, n0, d0);
    float weights[3] = float[3](0.4, 0.2, 0.1);
    vec4 sum = texture(_MainTex, uv) * weights[0];
    float total = weights[0];
    for (int i = 1; i < 3; i++)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            vec2 at = uv + step * float(i * s);
            vec3 n;
            float d;
            decode(at, n, d);
            float w = weights[i] * (dot(n, n0) >= _BilaterFilterFactor ? 1.0 : 0.0);
            sum += texture(_MainTex, at) * w;
            total += w;
        }
    }
    finalColor = sum / total;
}
#else
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb * texture(_AOTex, uv).r, c.a);
}
#endif
