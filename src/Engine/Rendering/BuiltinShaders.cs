namespace Quorvane.Engine.Rendering;

/// <summary>
/// The GLSL 330 of the shaders the engine itself ships. Vertex attributes use the window back
/// end's names and locations (vertexPosition 0, vertexTexCoord 1, vertexColor 3); every program
/// takes "mvp". The UI shaders receive canvas-space positions, so the clip rectangle
/// (_ClipRect: xMin, yMin, xMax, yMax, on while _UseClip is 1) is tested in the canvas's own units.
/// </summary>
internal static class BuiltinShaders
{
    public const string UIDefaultName = "Engine/UI-Default";
    public const string UITextName = "Engine/UI-Text";
    public const string LetrixSdfName = "Letrix/SDF";

    private const string UIVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragCanvas;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragCanvas = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by both UI fragments: the clip test, and dropping texels a stencil mask must not count.
    private const string UIFragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragCanvas;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UseClip;
        out vec4 finalColor;
        bool clipped()
        {
            if (_UseClip < 0.5) return false;
            vec2 inside = step(_ClipRect.xy, fragCanvas) * step(fragCanvas, _ClipRect.zw);
            return inside.x * inside.y < 0.5;
        }
        """;

    private const string UIDefaultFragment = UIFragmentHead + """

        uniform float _Grayscale;
        void main()
        {
            if (clipped()) discard;
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            if (_Grayscale > 0.0)
            {
                float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = mix(c.rgb, vec3(l), clamp(_Grayscale, 0.0, 1.0));
            }
            if (c.a < 0.001) discard;
            finalColor = c;
        }
        """;

    // Glyph pages keep their coverage in alpha; the colour is the vertex's alone.
    private const string UITextFragment = UIFragmentHead + """

        void main()
        {
            if (clipped()) discard;
            vec4 c = vec4(fragColor.rgb, fragColor.a * texture(_MainTex, fragTexCoord).a) * _Color;
            if (c.a < 0.001) discard;
            finalColor = c;
        }
        """;

    // Distance-field text: the page's alpha holds 0.5 on the outline, rising inwards over _GradientScale
    // texels. The face, an outline ring grown outwards and an offset underlay below them are each a
    // smoothstep over the distance, one screen pixel wide (fwidth), composited front to back.
    private const string LetrixSdfFragment = UIFragmentHead + """

        uniform float _FaceDilate;
        uniform float _OutlineWidth;
        uniform float _OutlineSoftness;
        uniform vec4 _OutlineColor;
        uniform vec4 _UnderlayColor;
        uniform float _UnderlayOffsetX;
        uniform float _UnderlayOffsetY;
        uniform float _UnderlayDilate;
        uniform float _UnderlaySoftness;
        uniform float _GradientScale;
        void main()
        {
            if (clipped()) discard;
            float d = texture(_MainTex, fragTexCoord).a;
            float w = max(fwidth(d), 0.0001) * 0.6;
            float faceEdge = 0.5 - clamp(_FaceDilate, -1.0, 1.0) * 0.5;
            float faceA = smoothstep(faceEdge - w, faceEdge + w, d);
            float ring = clamp(_OutlineWidth, 0.0, 1.0) * 0.5;
            float soft = max(_OutlineSoftness, 0.0) * 0.5;
            float outerA = ring > 0.0 ? smoothstep(faceEdge - ring - w - soft, faceEdge - ring + w, d) : faceA;
            float faceAlpha = fragColor.a * faceA;
            float ringAlpha = _OutlineColor.a * fragColor.a * max(outerA - faceA, 0.0);
            vec3 premul = fragColor.rgb * faceAlpha + _OutlineColor.rgb * ringAlpha;
            float alpha = faceAlpha + ringAlpha;
            if (_UnderlayColor.a > 0.0)
            {
                vec2 offset = vec2(_UnderlayOffsetX, _UnderlayOffsetY) * _GradientScale / vec2(textureSize(_MainTex, 0));
                float du = texture(_MainTex, fragTexCoord - offset).a;
                float underEdge = 0.5 - clamp(_UnderlayDilate, -1.0, 1.0) * 0.5;
                float us = max(_UnderlaySoftness, 0.0) * 0.5;
                float underAlpha = smoothstep(underEdge - w - us, underEdge + w + us, du) * _UnderlayColor.a * fragColor.a * (1.0 - alpha);
                premul += _UnderlayColor.rgb * underAlpha;
                alpha += underAlpha;
            }
            if (alpha < 0.001) discard;
            finalColor = vec4(premul / alpha, alpha) * _Color;
        }
        """;

    private static ShaderProperty[] LetrixSdfProperties()
    {
        var list = new List<ShaderProperty>(UIProperties(false));
        void Add(string name, ShaderPropertyKind kind, Vector4 value) => list.Add(new ShaderProperty(name, Shader.PropertyToID(name), kind, value));
        Add("_FaceDilate", ShaderPropertyKind.Float, Vector4.zero);
        Add("_OutlineWidth", ShaderPropertyKind.Float, Vector4.zero);
        Add("_OutlineSoftness", ShaderPropertyKind.Float, Vector4.zero);
        Add("_OutlineColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 1f));
        Add("_UnderlayColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 0f));
        Add("_UnderlayOffsetX", ShaderPropertyKind.Float, Vector4.zero);
        Add("_UnderlayOffsetY", ShaderPropertyKind.Float, Vector4.zero);
        Add("_UnderlayDilate", ShaderPropertyKind.Float, Vector4.zero);
        Add("_UnderlaySoftness", ShaderPropertyKind.Float, Vector4.zero);
        Add("_GradientScale", ShaderPropertyKind.Float, new Vector4(6f, 0f, 0f, 0f));
        return list.ToArray();
    }

    private static ShaderProperty[] UIProperties(bool grayscale)
    {
        var list = new List<ShaderProperty>
        {
            new("_MainTex", Shader.PropertyToID("_MainTex"), ShaderPropertyKind.Texture, Vector4.zero),
            new("_Color", Shader.PropertyToID("_Color"), ShaderPropertyKind.Color, new Vector4(1f, 1f, 1f, 1f)),
        };
        if (grayscale) list.Add(new ShaderProperty("_Grayscale", Shader.PropertyToID("_Grayscale"), ShaderPropertyKind.Float, Vector4.zero));
        return list.ToArray();
    }

    /// <summary>Makes the built-in shader of that name, or null when the engine has none by it.</summary>
    public static Shader Create(string name) => name switch
    {
        UIDefaultName => new Shader(UIDefaultName, UIVertex, UIDefaultFragment, RenderState.Transparent, UIProperties(true), 3000),
        UITextName => new Shader(UITextName, UIVertex, UITextFragment, RenderState.Transparent, UIProperties(false), 3000),
        LetrixSdfName => new Shader(LetrixSdfName, UIVertex, LetrixSdfFragment, RenderState.Transparent, LetrixSdfProperties(), 3000),
        _ => null,
    };

    public static IEnumerable<string> Names => new[] { UIDefaultName, UITextName, LetrixSdfName };
}
