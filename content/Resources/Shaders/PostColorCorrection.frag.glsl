#version 330
// Curves per channel from the lookup rows of _RgbTex (row 0 red, 1 green, 2 blue), then saturation.
in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _RgbTex;
uniform float _Saturation;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    // A texel's centre: column k holds the curve at k / 255.
    vec3 at = clamp(c.rgb, 0.0, 1.0) * (255.0 / 256.0) + 0.5 / 256.0;
    float r = texture(_RgbTex, vec2(at.r, 0.125)).r;
    float g = texture(_RgbTex, vec2(at.g, 0.375)).g;
    float b = texture(_RgbTex, vec2(at.b, 0.625)).b;
    vec3 curved = vec3(r, g, b);
    float lum = dot(curved, vec3(0.22, 0.707, 0.071));
    finalColor = vec4(mix(vec3(lum), curved, _Saturation), c.a);
}
