/*
 * Holds the GLSL sources of the engine's own shaders and assembles them into Shader objects by
 * name. Create picks a vertex stage, a fragment stage, a render state and the list of material
 * properties; the fragments for UI and for meshes are each put together from a common head and a
 * body of their own. Nothing is cached here, so each successful call to Create makes a new Shader.
 * A uniform that materials should be able to set needs its declaration in the GLSL and its entry
 * in the property list to carry the same name.
 */
namespace Quorvane.Engine.Rendering;

/// <summary>
/// The GLSL 330 of the shaders the engine itself ships. Vertex attributes use the window back
/// end's names and locations (vertexPosition 0, vertexTexCoord 1, vertexNormal 2, vertexColor 3);
/// every program takes "mvp". The UI shaders receive canvas-space positions, so the clip
/// rectangle (_ClipRect: xMin, yMin, xMax, yMax, on while _UseClip is 1) is tested in the canvas's
/// own units. The mesh shaders take the frame's light ("_LightDir", "_LightColor", "_Ambient")
/// and fog ("_FogColor", "_FogParams": mode, density, start, end).
/// </summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// These names are the keys that Create switches on, and other code looks shaders up by them,
    /// so changing one also breaks lookups that spell the name out.
    /// </summary>
    public const string UIDefaultName = "Engine/UI-Default";
    public const string UITextName = "Engine/UI-Text";
    public const string ErrorName = "Engine/Error";
    /// <summary>
    /// Blitter finds its copy material's shader under this name.
    /// </summary>
    public const string BlitCopyName = "Engine/BlitCopy";
    public const string UnlitTextureName = "Engine/Unlit-Texture";
    /// <summary>
    /// Its property list holds the tint alone, since its fragment never samples _MainTex.
    /// </summary>
    public const string UnlitColorName = "Engine/Unlit-Color";
    /// <summary>
    /// Light is the ambient colour plus the light's colour times the cosine between normal and
    /// light direction, cut off at 0 for faces turned away. With ambient 0.2, light 1 and a cosine
    /// of 0.5 the surface colour is multiplied by 0.7. A lightmap replaces that whole sum, ambient
    /// included.
    /// </summary>
    public const string DiffuseName = "Engine/Diffuse";
    /// <summary>
    /// Sprites, alpha particles and lines share one program and one blend state in Create; just the
    /// names differ, so a change to TintedFragment reaches them together with the additive
    /// particles.
    /// </summary>
    public const string SpritesDefaultName = "Engine/Sprites-Default";
    public const string ParticlesAlphaName = "Engine/Particles-Alpha";
    public const string ParticlesAdditiveName = "Engine/Particles-Additive";
    public const string LineName = "Engine/Line";
    /// <summary>
    /// This name does not start with "Engine/", so that prefix cannot be used to recognise a
    /// built-in shader.
    /// </summary>
    public const string LetrixSdfName = "Letrix/SDF";

    /// <summary>
    /// The position is handed on twice: through mvp for the rasteriser, and unchanged as
    /// fragCanvas, which the clip test compares with _ClipRect.
    /// </summary>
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

    /// <summary>
    /// The blank first line of the body is needed: the head ends right after its closing brace,
    /// without a newline, and the body would otherwise continue on that same line. _Grayscale
    /// blends from the full colour at 0 to its brightness at 1, so pure red at 1 becomes a grey of
    /// 0.299.
    /// </summary>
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

    /// <summary>
    /// The defaults add up to plain text: no dilation, no outline and no underlay, so a material
    /// that sets nothing shows the bare glyph face.
    /// </summary>
    private static ShaderProperty[] LetrixSdfProperties()
    {
        // Starts with the texture and the tint that the other UI shaders have, because the
        // fragment is built on the same head.
        var list = new List<ShaderProperty>(UIProperties(false));
        void Add(string name, ShaderPropertyKind kind, Vector4 value) => list.Add(new ShaderProperty(name, Shader.PropertyToID(name), kind, value));
        // Moves the edge of the face: 0 leaves it at a distance value of 0.5, and 0.2 lowers it to
        // 0.4, which makes the glyph bolder. The shader clamps the value to the range -1 to 1.
        Add("_FaceDilate", ShaderPropertyKind.Float, Vector4.zero);
        // Half of this value is the ring's reach in distance units: 0.2 puts the outer edge at 0.4
        // when the face edge is at 0.5. At 0 the shader uses the face's own coverage, so the ring
        // vanishes.
        Add("_OutlineWidth", ShaderPropertyKind.Float, Vector4.zero);
        // Widens the ring's outer ramp outwards only: half the value is subtracted from its lower
        // bound, and the upper bound stays.
        Add("_OutlineSoftness", ShaderPropertyKind.Float, Vector4.zero);
        // Opaque black by default, yet unseen until _OutlineWidth is above 0.
        Add("_OutlineColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 1f));
        // An alpha of 0 switches the underlay off, and the shader then skips its second texture
        // read. Setting an offset alone therefore shows nothing.
        Add("_UnderlayColor", ShaderPropertyKind.Color, new Vector4(0f, 0f, 0f, 0f));
        // The offset is subtracted from the sampling position, so a positive value shifts the
        // underlay towards larger texture coordinates.
        Add("_UnderlayOffsetX", ShaderPropertyKind.Float, Vector4.zero);
        Add("_UnderlayOffsetY", ShaderPropertyKind.Float, Vector4.zero);
        Add("_UnderlayDilate", ShaderPropertyKind.Float, Vector4.zero);
        // Unlike the outline's softness, this widens the ramp on both sides of the edge.
        Add("_UnderlaySoftness", ShaderPropertyKind.Float, Vector4.zero);
        // Scales the underlay's offset into texels: with 6, an offset of 1 moves it by six texels,
        // which is 6/512 in texture coordinates on a page 512 wide. It should match the distance
        // range the glyph page was made with, or the shift comes out too long or too short.
        Add("_GradientScale", ShaderPropertyKind.Float, new Vector4(6f, 0f, 0f, 0f));
        return list.ToArray();
    }

    /// <summary>
    /// For programs that need neither vertex colour nor normals. In a blit the matrices are
    /// identity, so the quad's corners reach the screen edges unchanged.
    /// </summary>
    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Solid magenta that depends on no texture, tint or light, so it shows whatever the material
    /// holds.
    /// </summary>
    private const string ErrorFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0, 0.0, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// Writes the texel as it is, alpha included; no tint is applied, which is why its property
    /// list has no _Color.
    /// </summary>
    private const string BlitCopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord);
        }
        """;

    /// <summary>
    /// In _MainTex_ST, xy scales and zw shifts the texture coordinates: (2, 2, 0.5, 0) takes u 0.25
    /// to 1.0. Multiplying the normal from the left by _WorldToObject has the effect of the
    /// transposed matrix. View space looks along negative z, so the sign is turned to make
    /// fragDepth grow with the distance in front of the camera, as applyFog expects.
    /// </summary>
    private const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixV;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDepth;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            // The inverse transpose keeps normals upright under uneven scale.
            fragNormal = vertexNormal * mat3(_WorldToObject);
            fragDepth = -(_MatrixV * (_ObjectToWorld * vec4(vertexPosition, 1.0))).z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// applyFog returns the share of the surface colour that is left. Mode 1 is linear: with start
    /// 10 and end 50, a depth of 20 keeps 30/40, or 75 percent. Mode 2 is exponential and mode 3
    /// exponential squared; at density 0.05 and depth 20 both keep about 37 percent. The lower
    /// limit on the divisor guards against start and end being equal, and the final clamp keeps
    /// depths outside the range from overshooting.
    /// </summary>
    private const string MeshFragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDepth;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        out vec4 finalColor;
        vec3 applyFog(vec3 c, float d)
        {
            if (_FogParams.x < 0.5) return c;
            float f;
            if (_FogParams.x < 1.5) f = (_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001);
            else if (_FogParams.x < 2.5) f = exp(-_FogParams.y * d);
            else { float e = _FogParams.y * d; f = exp(-e * e); }
            return mix(_FogColor.rgb, c, clamp(f, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Fog changes the colour alone; alpha passes through untouched.
    /// </summary>
    private const string UnlitTextureFragment = MeshFragmentHead + """

        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(applyFog(c.rgb, fragDepth), c.a);
        }
        """;

    /// <summary>
    /// The head still declares _MainTex, but the colour comes from the tint and the vertices.
    /// </summary>
    private const string UnlitColorFragment = MeshFragmentHead + """

        void main()
        {
            vec4 c = _Color * fragColor;
            finalColor = vec4(applyFog(c.rgb, fragDepth), c.a);
        }
        """;

    // The lit vertex stage adds the lightmap's coordinates (second texture coordinates under _Lightmap_ST).
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixV;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Lightmap_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDepth;
        out vec2 fragLightmapCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragLightmapCoord = vertexTexCoord2 * _Lightmap_ST.xy + _Lightmap_ST.zw;
            fragColor = vertexColor;
            fragNormal = vertexNormal * mat3(_WorldToObject);
            fragDepth = -(_MatrixV * (_ObjectToWorld * vec4(vertexPosition, 1.0))).z;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A renderer with a lightmap takes its light from it (_LightmapOn 1); one lit by light probes
    // gets the nearest probe's colour in place of the scene's ambient light (_AmbientProbe, w 1).
    private const string DiffuseFragment = MeshFragmentHead + """

        in vec2 fragLightmapCoord;
        uniform sampler2D _Lightmap;
        uniform float _LightmapOn;
        uniform vec4 _AmbientProbe;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 light;
            if (_LightmapOn > 0.5)
            {
                light = texture(_Lightmap, fragLightmapCoord).rgb;
            }
            else
            {
                float lambert = max(dot(normalize(fragNormal), normalize(_LightDir.xyz)), 0.0);
                vec3 ambient = _AmbientProbe.w > 0.5 ? _AmbientProbe.rgb : _Ambient.rgb;
                light = ambient + _LightColor.rgb * lambert;
            }
            c.rgb *= light;
            finalColor = vec4(applyFog(c.rgb, fragDepth), c.a);
        }
        """;

    /// <summary>
    /// applyFog comes with the head but is not called, so sprites, particles and lines keep their
    /// colour at any depth, and they take no light either.
    /// </summary>
    private const string TintedFragment = MeshFragmentHead + """

        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;

    /// <summary>
    /// A material without a texture falls back to white, which leaves the tint and vertex colour
    /// unchanged when multiplied. This one instance is put into the property lists of several
    /// shaders, so altering it affects them together.
    /// </summary>
    private static readonly ShaderProperty MainTex = new("_MainTex", Shader.PropertyToID("_MainTex"), ShaderPropertyKind.Texture, Vector4.zero)
    {
        TextureDefault = "white",
    };

    /// <summary>
    /// White is the neutral tint, since the fragments multiply by it.
    /// </summary>
    private static readonly ShaderProperty Tint = new("_Color", Shader.PropertyToID("_Color"), ShaderPropertyKind.Color, new Vector4(1f, 1f, 1f, 1f));

    /// <summary>
    /// Builds a new array on each call, though the MainTex and Tint entries are the shared
    /// instances. The grey property is optional because UIDefaultFragment is the UI fragment that
    /// reads it.
    /// </summary>
    private static ShaderProperty[] UIProperties(bool grayscale)
    {
        var list = new List<ShaderProperty> { MainTex, Tint };
        if (grayscale) list.Add(new ShaderProperty("_Grayscale", Shader.PropertyToID("_Grayscale"), ShaderPropertyKind.Float, Vector4.zero));
        return list.ToArray();
    }

    /// <summary>
    /// Depth is tested but not written, so solid things in front hide these surfaces while
    /// overlapping transparent ones do not cut each other out. Both sides are drawn. With SrcAlpha
    /// and One, a source of alpha 0.5 adds half its colour to what is there; with OneMinusSrcAlpha
    /// the destination is halved first.
    /// </summary>
    private static RenderState Blended(BlendFactor src, BlendFactor dst) => new()
    {
        Blend = true, SrcBlend = src, DstBlend = dst,
        DepthTest = true, DepthCompare = CompareFunction.LessEqual, DepthWrite = false, Cull = CullMode.Off,
    };

    /// <summary>
    /// Source times one plus destination times zero replaces the target's pixels, and with the
    /// depth test off nothing drawn earlier can hold the quad back.
    /// </summary>
    private static readonly RenderState FullScreen = new()
    {
        Blend = false, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero,
        DepthTest = false, DepthCompare = CompareFunction.Always, DepthWrite = false, Cull = CullMode.Off,
    };

    /// <summary>
    /// Tests and writes depth like a solid object, so a broken one keeps its place in the scene;
    /// culling is off so that it is seen from behind too.
    /// </summary>
    private static readonly RenderState ErrorState = new()
    {
        Blend = false, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero,
        DepthTest = true, DepthCompare = CompareFunction.LessEqual, DepthWrite = true, Cull = CullMode.Off,
    };

    /// <summary>
    /// The shader has one sub-shader with one pass, so 0 is its only valid pass index.
    /// </summary>
    private static Shader Opaque(string name, string vertex, string fragment, params ShaderProperty[] props) =>
        new(name, props, new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Queue"] = "Geometry" },
            new[] { new SubShader(0, new[] { new ShaderPass("", RenderState.Opaque, vertex, fragment, null) }) });

    /// <summary>
    /// Same shape as Opaque, but the caller supplies the state, because the blend factors are what
    /// sets the transparent shaders apart.
    /// </summary>
    private static Shader Transparent(string name, string vertex, string fragment, RenderState state, params ShaderProperty[] props) =>
        new(name, props, new Dictionary<string, string> { ["RenderType"] = "Transparent", ["Queue"] = "Transparent" },
            new[] { new SubShader(0, new[] { new ShaderPass("", state, vertex, fragment, null) }) });

    /// <summary>Makes the built-in shader of that name, or null when the engine has none by it.</summary>
    public static Shader Create(string name) => name switch
    {
        UIDefaultName => new Shader(UIDefaultName, UIVertex, UIDefaultFragment, RenderState.Transparent, UIProperties(true), 3000),
        UITextName => new Shader(UITextName, UIVertex, UITextFragment, RenderState.Transparent, UIProperties(false), 3000),
        LetrixSdfName => new Shader(LetrixSdfName, UIVertex, LetrixSdfFragment, RenderState.Transparent, LetrixSdfProperties(), 3000),
        ErrorName => new Shader(ErrorName, PlainVertex, ErrorFragment, ErrorState, Array.Empty<ShaderProperty>(), 2000),
        BlitCopyName => new Shader(BlitCopyName, PlainVertex, BlitCopyFragment, FullScreen, new[] { MainTex }, 2000),
        UnlitTextureName => Opaque(UnlitTextureName, MeshVertex, UnlitTextureFragment, MainTex, Tint),
        UnlitColorName => Opaque(UnlitColorName, MeshVertex, UnlitColorFragment, Tint),
        DiffuseName => Opaque(DiffuseName, LitVertex, DiffuseFragment, MainTex, Tint),
        SpritesDefaultName => Transparent(SpritesDefaultName, MeshVertex, TintedFragment, Blended(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), MainTex, Tint),
        ParticlesAlphaName => Transparent(ParticlesAlphaName, MeshVertex, TintedFragment, Blended(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), MainTex, Tint),
        ParticlesAdditiveName => Transparent(ParticlesAdditiveName, MeshVertex, TintedFragment, Blended(BlendFactor.SrcAlpha, BlendFactor.One), MainTex, Tint),
        DepthNormalsShader.Name => DepthNormalsShader.Create(),
        LineName => Transparent(LineName, MeshVertex, TintedFragment, Blended(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), MainTex, Tint),
        _ => null,
    };

    /// <summary>
    /// Has to list the same names as the cases in Create: a shader added there but not here would
    /// still be made on request, yet be missed by code that goes through this list.
    /// </summary>
    public static IEnumerable<string> Names => new[]
    {
        UIDefaultName, UITextName, LetrixSdfName, ErrorName, BlitCopyName, UnlitTextureName, UnlitColorName, DiffuseName, SpritesDefaultName,
        ParticlesAlphaName, ParticlesAdditiveName, LineName, DepthNormalsShader.Name,
    };
}
