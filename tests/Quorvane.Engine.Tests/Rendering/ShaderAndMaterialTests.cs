/*
 * Checks how shader files become passes and keyword variants, how materials and property blocks
 * keep and copy values, and how meshes are split for the device and combined, all on a hosted
 * engine without a GPU. For every test the constructor starts the host and then creates
 * TestShaders, which writes the "Test/..." shaders to a temporary folder and makes it the built-in
 * resource folder. A shader found by name picks a subshader by level of detail, and its pass
 * resolves a variant from the global and the material's keywords. Since nothing is compiled here,
 * the tests look at variant source text, logs and the frame log instead of pixels.
 */
using Quorvane.Engine.Assets;
using Quorvane.Engine.Backends.Headless;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>The shader format, variants and levels of detail; materials, their instances and property blocks; meshes on the device.</summary>
public sealed class ShaderAndMaterialTests : HostedTest
{
    private readonly TestShaders m_shaders;

    /// <summary>
    /// The base constructor runs first, so the host is up before the shader folder is set.
    /// </summary>
    public ShaderAndMaterialTests() : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true, Width = 400, Height = 300 })
    {
        m_shaders = new TestShaders();
    }

    /// <summary>
    /// Releases in the reverse order of construction: the shader folder first, then the host.
    /// </summary>
    public override void Dispose()
    {
        m_shaders.Dispose();
        base.Dispose();
    }

    [Fact]
    public void AStoredShaderKeepsItsPassesStateKeywordsAndDefines()
    {
        Shader s = Shader.Find("Test/Keywords");
        Assert.NotNull(s);
        ShaderPass pass = s.PassAt(0);
        Assert.Equal("KEYWORDS", pass.name);
        Assert.Equal(CullMode.Off, pass.State.Cull);
        // The file gives no ztest for this pass, so this is the default; cull is written out as
        // "off".
        Assert.True(pass.State.DepthTest);
        // The sets are "_", TINT_RED, TINT_BLUE and "_", HALF. One alternative is taken from each,
        // and "_" adds no keyword.
        Assert.Equal(2, pass.KeywordSets.Count);
        var m = new Material(s);
        m.EnableKeyword("HALF");
        ShaderVariant v = pass.Resolve(m);
        Assert.Equal(new[] { "HALF" }, v.Keywords);
        // The defines go in after the #version line, because GLSL allows only comments and blank
        // space before it.
        Assert.StartsWith("#version 330\n#define HALF\n", v.FragmentSource);
        Shader.EnableKeyword("TINT_BLUE");
        // A global keyword joins the material's own. The result follows the order of the sets, not
        // of enabling: HALF was turned on first but comes last.
        Assert.Equal(new[] { "TINT_BLUE", "HALF" }, pass.Resolve(m).Keywords);
        m.EnableKeyword("TINT_RED");
        // The earlier alternative of a set wins.
        Assert.Equal(new[] { "TINT_RED", "HALF" }, pass.Resolve(m).Keywords);
        // Resolving the same keywords again must return the same variant object, not build a new
        // one.
        Assert.Same(pass.Resolve(m), pass.Resolve(m));
        // HIGH comes from the pass's "defines" and not from a keyword, so it is present even with
        // no material.
        Assert.StartsWith("#version 330\n#define HIGH\n", Shader.Find("Test/Level").PassAt(0).Resolve(null).FragmentSource);
    }

    [Fact]
    public void LevelsOfDetailChooseTheFirstSubshaderWithinTheCap()
    {
        Shader s = Shader.Find("Test/Level");
        // The subshaders have lod 300 and 100 in that order, and with no lower cap the first is
        // taken.
        Assert.Equal(300, s.ActiveSubShader.lod);
        // A cap of 250 rules out 300 and leaves 100.
        s.maximumLOD = 250;
        Assert.Equal(100, s.ActiveSubShader.lod);
        // A negative value lifts the shader's own cap, so the next checks depend on the global one
        // alone.
        s.maximumLOD = -1;
        Shader.globalMaximumLOD = 99;
        // With a cap of 99 neither subshader fits; the shader then reports no passes and no
        // support instead of throwing.
        Assert.Null(s.ActiveSubShader);
        Assert.Equal(0, s.passCount);
        Assert.False(s.isSupported);
        Shader.globalMaximumLOD = 300;
        // The cap is inclusive: 300 still admits lod 300.
        Assert.Equal(300, s.ActiveSubShader.lod);
    }

    /// <summary>
    /// Each row pairs a file's text with a piece of the error it must log. The later rows name
    /// Mesh.vert and Fill.frag, which TestShaders has written, so they fail for the stated reason
    /// and not for a missing source.
    /// </summary>
    public static TheoryData<string, string> BadShaders => new()
    {
        { "not json", "bad shader data" },
        { "[]", "not a JSON object" },
        { "{\"subshaders\": []}", "no name" },
        { "{\"name\": \"x\"}", "no subshaders" },
        { "{\"name\": \"x\", \"subshaders\": [{\"passes\": []}]}", "no passes" },
        { "{\"name\": \"x\", \"subshaders\": [{\"passes\": [{\"vertex\": \"Mesh.vert\"}]}]}", "no fragment source" },
        { "{\"name\": \"x\", \"subshaders\": [{\"passes\": [{\"vertex\": \"Mesh.vert\", \"fragment\": \"Nowhere.frag\"}]}]}", "is missing" },
        { "{\"name\": \"x\", \"subshaders\": [{\"passes\": [{\"blend\": [\"One\", \"Sideways\"], \"vertex\": \"Mesh.vert\", \"fragment\": \"Fill.frag\"}]}]}", "blend factor" },
        { "{\"name\": \"x\", \"subshaders\": [{\"passes\": [{\"ztest\": \"greater\", \"vertex\": \"Mesh.vert\", \"fragment\": \"Fill.frag\"}]}]}", "ztest" },
        { "{\"name\": \"x\", \"subshaders\": [{\"passes\": [{\"keywords\": [[\"A B\"]], \"vertex\": \"Mesh.vert\", \"fragment\": \"Fill.frag\"}]}]}", "not a name" },
        { "{\"name\": \"x\", \"properties\": [{\"name\": \"_C\", \"kind\": \"cube\"}], \"subshaders\": [{\"passes\": [{\"vertex\": \"Mesh.vert\", \"fragment\": \"Fill.frag\"}]}]}", "unknown property kind" },
    };

    [Theory]
    [MemberData(nameof(BadShaders))]
    public void ABadShaderFileFailsWithItsReasonAndIsNotFound(string json, string reason)
    {
        // Written into the folder that built-in resources are read from; the load below names the
        // path without ".shader.json".
        m_shaders.Write("Shaders/Bad.shader.json", json);
        Assert.Null(BuiltinResources.Load<Shader>("Shaders/Bad"));
        // The null result alone would not tell one failure from another, so the logged reason is
        // matched too.
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void AShaderAndAMaterialLoadFromABundle()
    {
        using var dir = new TempFolder();
        // Assets refer to each other by these names: the material names "Glow" as its shader, and
        // the shader names "Glow.vert" and "Glow.frag" as its sources.
        dir.Write("src/bundle.json", """
            {"format": "qvb", "version": 1, "name": "fx", "assets": [
              {"name": "Glow.vert", "path": "v.glsl", "type": "TextAsset"},
              {"name": "Glow.frag", "path": "f.glsl", "type": "TextAsset"},
              {"name": "Glow", "path": "glow.shader.json", "type": "Shader"},
              {"name": "GlowMat", "path": "glow.mat.json", "type": "Material"}]}
            """);
        dir.Write("src/v.glsl", "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n");
        dir.Write("src/f.glsl", "#version 330\nuniform vec4 _Color;\nout vec4 o;\nvoid main() { o = _Color; }\n");
        dir.Write("src/glow.shader.json", """
            {"name": "FX/Glow", "tags": {"Queue": "Transparent+10"},
             "properties": [{"name": "_Color", "kind": "color", "default": [0, 1, 0, 1]}, {"name": "_Power", "kind": "float", "default": 2}],
             "subshaders": [{"passes": [{"blend": ["SrcAlpha", "One"], "zwrite": "off", "vertex": "Glow.vert", "fragment": "Glow.frag"}]}]}
            """);
        dir.Write("src/glow.mat.json", """{"shader": "Glow", "keywords": ["GLOW_ON"], "properties": {"_Power": 5, "_MainTex_ST": [2, 2, 0.5, 0]}}""");
        // Packs the folder with the bundle tool and loads the result from disk, so writer and
        // reader are tested against each other.
        File.WriteAllBytes(dir["fx.orvex3d"], Quorvane.BundleTool.BundleWriter.Write(Quorvane.BundleTool.ContentBuilder.PackFolder(dir["src"])));
        AssetBundle bundle = AssetBundle.LoadFromFile(dir["fx.orvex3d"]);
        var material = bundle.LoadAsset<Material>("GlowMat");
        // Puts the engine's log into the failure message, since a failed load returns null and its
        // cause is only logged.
        Assert.True(material != null, string.Join("\n", Log.Entries.Select(e => e.Message)));
        Assert.Equal("FX/Glow", material.shader.name);
        // Loading from a bundle also makes the shader known to Shader.Find under its own name, not
        // its asset name "Glow".
        Assert.Same(material.shader, Shader.Find("FX/Glow"));
        // The queue tag "Transparent+10" is 3000 + 10.
        Assert.Equal(3010, material.renderQueue);
        // The material's 5 wins over the shader's default of 2. _Color is not in the material
        // file, so the shader's green default shows through.
        Assert.Equal(5f, material.GetFloat("_Power"));
        Assert.Equal(new Color(0, 1, 0, 1), material.color);
        Assert.True(material.IsKeywordEnabled("GLOW_ON"));
        // The ST vector 2, 2, 0.5, 0 holds the scale in its first two numbers and the offset in
        // its last two.
        Assert.Equal(new Vector2(2, 2), material.mainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), material.mainTextureOffset);
        RenderState state = material.shader.PassAt(0).State;
        // Giving a blend pair turns blending on, and "zwrite" accepts the word "off" as well as
        // the false used by the test shaders.
        Assert.Equal((true, BlendFactor.SrcAlpha, BlendFactor.One, false), (state.Blend, state.SrcBlend, state.DstBlend, state.DepthWrite));
        bundle.Unload(true);
    }

    [Fact]
    public void ARenderersMaterialIsItsOwnCopyAndTheSharedOneStays()
    {
        var shared = new Material(Shader.Find("Engine/Unlit-Color")) { name = "Stone", color = Color.white };
        var o = new SceneObject("rock");
        o.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        // The same material in both slots shows that copies are made per slot and not per
        // material.
        r.sharedMaterials = new[] { shared, shared };
        // The first read of material makes a copy and puts it in the slot, so later reads return
        // that copy and changing it leaves the shared one alone.
        Material own = r.material;
        Assert.NotSame(shared, own);
        Assert.Equal("Stone (Instance)", own.name);
        Assert.Same(own, r.material);
        own.color = new Color(1, 0, 0, 1);
        Assert.Equal(Color.white, shared.color);
        Material[] all = r.materials;
        // Slot 0 was copied already and is reused; only slot 1 gets a new copy here.
        Assert.Same(own, all[0]);
        Assert.NotSame(shared, all[1]);
        Assert.Same(all[1], r.materials[1]);
        // Assigning a shared material replaces the copy, so the next read of material has to make
        // another.
        r.sharedMaterial = shared;
        Assert.Same(shared, r.sharedMaterial);
        Assert.NotSame(shared, r.material);
    }

    [Fact]
    public void APropertyBlockIsCopiedAndOverridesForOneRendererAlone()
    {
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0, 0, 1, 1));
        var o = new SceneObject("a");
        var r = o.AddComponent<MeshRenderer>();
        r.SetPropertyBlock(block);
        // Changes the caller's block after it was set. The renderer must still hold blue, which
        // proves it took a copy.
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        var back = new MaterialPropertyBlock();
        r.GetPropertyBlock(back);
        Assert.Equal(new Color(0, 0, 1, 1), back.GetColor("_Color"));
        // Passing null removes the override.
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
    }

    [Fact]
    public void TextureScaleAndOffsetLiveInTheSTVectorAndCopiesTakeKeywords()
    {
        var m = new Material(Shader.Find("Engine/Unlit-Texture"));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        // The offset fills the last two numbers, and the scale stays at its default of 1, 1.
        Assert.Equal(new Vector4(1, 1, 0.5f, 0), m.GetVector("_MainTex_ST"));
        m.mainTextureScale = new Vector2(2, 3);
        // Setting the scale must keep the offset that was set before.
        Assert.Equal(new Vector4(2, 3, 0.5f, 0), m.GetVector("_MainTex_ST"));
        m.EnableKeyword("K");
        var copy = new Material(m);
        Assert.True(copy.IsKeywordEnabled("K"));
        Assert.Equal(new Vector2(0.5f, 0), copy.mainTextureOffset);
        var other = new Material(Shader.Find("Engine/Diffuse"));
        // Takes over values and keywords but not the shader, unlike the copy constructor above.
        other.CopyPropertiesFromMaterial(m);
        Assert.Equal(new[] { "K" }, other.shaderKeywords);
        Assert.Equal("Engine/Diffuse", other.shader.name);
        m.SetMatrix("_M", Matrix4x4.Scale(new Vector3(2, 2, 2)));
        m.SetFloatArray("_F", new[] { 1f, 2f });
        m.SetVectorArray("_V", new[] { Vector4.one });
        // m11 is the y scale of the matrix.
        Assert.Equal(2f, m.GetMatrix("_M").m11);
        Assert.Equal(new[] { 1f, 2f }, m.GetFloatArray("_F"));
        Assert.Single(m.GetVectorArray("_V"));
    }

    [Fact]
    public void ASubMeshSpanningMoreThanSixteenBitsIsCutIntoPartsWithTheirOwnBase()
    {
        // The grid needs more vertices than 16-bit indices can address, otherwise a single part
        // would do.
        Mesh grid = PrimitiveMeshes.Plane(8f, 300);
        var device = (NullGraphicsDevice)Host.Backend.Device;
        MeshBuffer buffer = MeshBuffer.For(device, grid);
        Assert.True(buffer.Parts.Length >= 2, "parts: " + buffer.Parts.Length);
        // A 16-bit index runs from 0 to 65535, so one part can reach at most 65536 vertices from
        // its base.
        Assert.All(buffer.Parts, p => Assert.True(p.VertexCount <= 65536));
        // The parts together must draw each index of the mesh, with none lost or repeated at a
        // cut.
        Assert.Equal(grid.triangles.Length, buffer.Parts.Sum(p => p.IndexCount));
        Assert.True(buffer.Parts[^1].BaseVertex > 0);
        Assert.Same(buffer, MeshBuffer.For(device, grid));
        // Assigning the vertices must leave the cached buffer object in use, with its version
        // level with the mesh's content.
        grid.vertices = grid.vertices;
        MeshBuffer again = MeshBuffer.For(device, grid);
        Assert.Same(buffer, again);
        Assert.Equal(grid.ContentVersion, again.Version);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void CombineMeshesJoinsOrKeepsSubMeshesAndAppliesMatricesWhenAsked(bool merge, bool useMatrices)
    {
        Mesh a = PrimitiveMeshes.Quad(), b = PrimitiveMeshes.Cube();
        var combined = new Mesh();
        combined.CombineMeshes(new[]
        {
            new CombineInstance(a, 0, Matrix4x4.Translate(new Vector3(10, 0, 0))),
            new CombineInstance(b, 0, Matrix4x4.identity),
        }, merge, useMatrices);
        Assert.Equal(a.vertexCount + b.vertexCount, combined.vertexCount);
        Assert.Equal(merge ? 1 : 2, combined.subMeshCount);
        // The quad's first vertex is at x = -0.5, and its matrix moves it by 10 to 9.5. Without
        // matrices it stays put.
        Assert.Equal(useMatrices ? 9.5f : -0.5f, combined.vertices[0].x, 4);
        // When merged, the quad's two triangles take the first 6 indices and the cube's follow;
        // otherwise the cube is submesh 1.
        int[] second = merge ? combined.GetTriangles(0)[6..] : combined.GetTriangles(1);
        // The cube's vertices come after the quad's, so its indices move up by the quad's vertex
        // count, in a separate submesh too.
        Assert.Equal(b.triangles.Select(i => i + a.vertexCount), second);
    }

    [Fact]
    public void DrawsOfABrokenOrMissingShaderNeverThrowWithoutAGpu()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        var o = new SceneObject("m");
        o.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        // This shader's JSON is valid and only its GLSL is broken, so it is found and drawn like
        // any other as long as nothing compiles it.
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Test/Broken"));
        Step(2);
        // The draw must still be recorded, so skipping the object without a word would fail as
        // well.
        Assert.Single(Host.FrameLog.Last.Of(FrameLog.DrawItem));
    }
}
