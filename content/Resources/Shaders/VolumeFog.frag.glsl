#version 330
// Height fog marched along the fragment's ray from _startDistance to _rayDistance (or the scene's
// depth) in _stepNum steps: density from layered value noise below _maxHeight, lit by the light
// with a Henyey-Greenstein phase of _g.
in vec2 uv;
in vec3 ray;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _ZBufferParams;
uniform mat4 _MatrixV;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _Time;
uniform vec4 _fogColor;
uniform vec4 _lightColor;
uniform vec4 _lightDir;
uniform float _lightIntensity;
uniform int _stepNum;
uniform float _cloudSize;
uniform float _startDistance;
uniform float _rayDistance;
uniform float _maxHeight;
uniform float _densityInstence;
uniform float _moveSpeed;
uniform int _cloudFra;
uniform float _minCloud;
uniform float _maxCloud;
uniform float _g;
out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x), f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
        mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

float density(vec3 p)
{
    if (p.y > _maxHeight) return 0.0;
    vec3 q = p / max(_cloudSize, 0.0001) + vec3(_Time.y * _moveSpeed, 0.0, 0.0);
    float n = 0.0, a = 0.5;
    for (int i = 0; i < _cloudFra && i < 8; i++)
    {
        n += noise(q) * a;
        q *= 2.0;
        a *= 0.5;
    }
    return smoothstep(_minCloud, _maxCloud, n) * _densityInstence * (1.0 - p.y / max(_maxHeight, 0.0001));
}

void main()
{
    vec4 scene = texture(_MainTex, uv);
    float raw = texture(_CameraDepthTexture, uv).r;
    float eyeDepth = 1.0 / (_ZBufferParams.z * raw + _ZBufferParams.w);
    vec3 dir = normalize(ray);
    vec3 forward = -vec3(_MatrixV[0][2], _MatrixV[1][2], _MatrixV[2][2]);
    float sceneDistance = eyeDepth / max(dot(dir, forward), 0.0001);
    float end = min(_rayDistance, sceneDistance);
    int steps = max(_stepNum, 1);
    float stepLength = max(end - _startDistance, 0.0) / float(steps);
    float cosTheta = dot(dir, -normalize(_lightDir.xyz));
    float g2 = _g * _g;
    float phase = (1.0 - g2) / (12.566371 * pow(max(1.0 + g2 - 2.0 * _g * cosTheta, 0.0001), 1.5));
    float transmittance = 1.0;
    vec3 light = vec3(0.0);
    for (int i = 0; i < steps && i < 256; i++)
    {
        vec3 p = _WorldSpaceCameraPos.xyz + dir * (_startDistance + (float(i) + 0.5) * stepLength);
        float d = density(p) * stepLength;
        light += transmittance * d * _fogColor.rgb * _lightColor.rgb * _lightIntensity * phase * 12.566371;
        transmittance *= exp(-d);
        if (transmittance < 0.01) break;
    }
    finalColor = vec4(scene.rgb * transmittance + light, scene.a);
}
