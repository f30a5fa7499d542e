#version 330
// A cutscene's fade: the camera's image darkened towards black by _Alpha (0 the image, 1 black).
in vec2 uv;
uniform sampler2D _MainTex;
uniform float _Alpha;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb * (1.0 - clamp(_Alpha, 0.0, 1.0)), c.a);
}
