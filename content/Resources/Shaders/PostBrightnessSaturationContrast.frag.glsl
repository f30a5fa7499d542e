#version 330
in vec2 uv;
uniform sampler2D _MainTex;
uniform float _Brightness;
uniform float _Saturation;
uniform float _Contrast;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 col = c.rgb * _Brightness;
    float lum = dot(col, vec3(0.2125, 0.7154, 0.0721));
    col = mix(vec3(lum), col, _Saturation);
    col = mix(vec3(0.5), col, _Contrast);
    finalColor = vec4(col, c.a);
}
