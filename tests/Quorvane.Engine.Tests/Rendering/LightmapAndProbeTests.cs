/*
 * Checks how lightmaps and light probes reach a renderer's draw, along with the data holders
 * around them. The lighting tests put slots or probes into the static Lightmaps class, build a
 * one-cube renderer with Model and read its DrawBlock, which merges the renderer's own property
 * block with the lighting values. DrawBlock follows the current position and probes, so it is read
 * again after a change, with no frame stepped between. The remaining tests cover storage, copying,
 * static marking, variant counting and reflection probes directly.
 */
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>Lightmap slots and light probes as the renderers hand them to their draws, the probes' stored form, and the small holders.</summary>
public sealed class LightmapAndProbeTests : HostedTest
{
    private static MeshRenderer Model(Vector3 position)
    {
        var o = new SceneObject("model");
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Engine/Diffuse"));
        return r;
    }

    /// <summary>
    /// Builds the two arrays in parallel, so light i belongs to position i. Each light gets only an
    /// ambient term, which makes it the same from all directions and easy to compare as a plain
    /// colour.
    /// </summary>
    private static LightProbes Probes(params (Vector3 Position, Color Light)[] probes)
    {
        var p = DataAsset.CreateInstance<LightProbes>();
        p.positions = probes.Select(x => x.Position).ToArray();
        p.bakedProbes = probes.Select(x =>
        {
            var sh = new SphericalHarmonicsL2();
            sh.AddAmbientLight(x.Light);
            return sh;
        }).ToArray();
        return p;
    }

    /// <summary>
    /// Slot 0 is left empty and the map sits in slot 1, so a lookup that ignored the index would
    /// find no texture.
    /// </summary>
    [Fact]
    public void ARendererOnALightmapSlotDrawsWithItsMapAndPlacementOverItsOwnBlock()
    {
        var map = new Texture2D(4, 4) { name = "map" };
        Lightmaps.lightmaps = new[] { new LightmapData(), new LightmapData { lightmapColor = map } };
        MeshRenderer r = Model(Vector3.zero);
        var own = new MaterialPropertyBlock();
        own.SetFloat("_Extra", 7f);
        r.SetPropertyBlock(own);
        r.lightmapIndex = 1;
        r.lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);

        PropertySheet values = r.DrawBlock.Values;
        Assert.True(values.TryGetTexture(Shader.PropertyToID("_Lightmap"), out Texture t));
        Assert.Same(map, t);
        Assert.True(values.TryGetVector(Shader.PropertyToID("_Lightmap_ST"), out Vector4 st));
        Assert.Equal(new Vector4(0.5f, 0.25f, 0.1f, 0.2f), st);
        Assert.True(values.TryGetVector(Shader.PropertyToID("_LightmapOn"), out Vector4 on));
        Assert.Equal(1f, on.x);
        // A value set as a float is read back here through the x component of a vector.
        Assert.True(values.TryGetVector(Shader.PropertyToID("_Extra"), out Vector4 extra));
        Assert.Equal(7f, extra.x);
        // The merge goes into a separate block. If the lightmap were written into the caller's
        // block, it would stay there after the renderer left its slot.
        Assert.NotSame(r.Block, r.DrawBlock);
        Assert.Null(own.GetTexture("_Lightmap"));
    }

    /// <summary>
    /// The list has one entry without a colour map, so -1 lies below the range, 0 finds an entry
    /// with nothing to draw, and 5 lies past the end. With no own block and no probes either, the
    /// result is null rather than an empty block.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(5)]
    public void ASlotWithoutAColourMapOrOutOfRangeLeavesTheRendererItsOwnBlock(int index)
    {
        Lightmaps.lightmaps = new[] { new LightmapData() };
        MeshRenderer r = Model(Vector3.zero);
        r.lightmapIndex = index;
        Assert.Null(r.DrawBlock);
    }

    [Fact]
    public void WithoutALightmapTheNearestProbesConstantLightBecomesTheAmbientProbe()
    {
        Lightmaps.lightProbes = Probes((new Vector3(-5, 0, 0), new Color(1, 0, 0, 1)), (new Vector3(5, 0, 0), new Color(0.2f, 0.4f, 0.6f, 1)));
        // Left is about 1.4 units from the red probe and 9.1 from the other. Right is 8 units from
        // the red probe and 2 from the other, so the two models must pick different probes.
        MeshRenderer left = Model(new Vector3(-4, 1, 0)), right = Model(new Vector3(3, 0, 0));

        Assert.True(left.DrawBlock.Values.TryGetVector(Shader.PropertyToID("_AmbientProbe"), out Vector4 a));
        Assert.Equal(1f, a.x, 5);
        Assert.Equal(0f, a.y, 5);
        Assert.Equal(1f, a.w);
        Assert.True(right.DrawBlock.Values.TryGetVector(Shader.PropertyToID("_AmbientProbe"), out Vector4 b));
        Assert.Equal(0.2f, b.x, 5);
        Assert.Equal(0.4f, b.y, 5);
        Assert.Equal(0.6f, b.z, 5);

        // Moving the model changes its probe; removing the probes gives the plain block back.
        right.transform.position = new Vector3(-6, 0, 0);
        Assert.True(right.DrawBlock.Values.TryGetVector(Shader.PropertyToID("_AmbientProbe"), out b));
        Assert.Equal(1f, b.x, 5);
        Lightmaps.lightProbes = null;
        Assert.Null(right.DrawBlock);
    }

    /// <summary>
    /// The positions decide the length: three lights assigned to a one-position set leave one.
    /// </summary>
    [Fact]
    public void ProbesKeepOneLightPerPositionAndRoundTripThroughTheirStoredForm()
    {
        LightProbes probes = Probes((new Vector3(1, 2, 3), new Color(0.5f, 0.25f, 1, 1)));
        probes.bakedProbes = new SphericalHarmonicsL2[3];
        Assert.Single(probes.bakedProbes);
        probes.bakedProbes = probes.bakedProbes.Select(sh =>
        {
            // Sets a coefficient outside the constant term, so the round trip has to keep more
            // than the ambient colour.
            sh[1, 4] = 2.5f;
            sh.AddAmbientLight(new Color(0.5f, 0.25f, 1, 1));
            return sh;
        }).ToArray();
        string json = JsonFields.ToJson(probes);

        var copy = DataAsset.CreateInstance<LightProbes>();
        JsonFields.FromJsonOverwrite(json, copy);
        Assert.Equal(1, copy.count);
        Assert.Equal(new Vector3(1, 2, 3), copy.positions[0]);
        Assert.Equal(probes.bakedProbes[0], copy.bakedProbes[0]);
        Assert.Equal(2.5f, copy.bakedProbes[0][1, 4]);
        // The constant term is 0.5 and not 1.0, because the three-element array replaced the light
        // that Probes had put in before this ambient light was added.
        Color c = copy.bakedProbes[0].ConstantTerm;
        Assert.Equal(0.5f, c.r, 5);
        Assert.Equal(0.25f, c.g, 5);
        Assert.Equal(1f, c.b, 5);
    }

    /// <summary>
    /// Assignment copies the coefficients, so writing to b leaves a alone. The first index runs
    /// from 0 to 2 and the second from 0 to 8; 3 and 9 are the first values past each end.
    /// </summary>
    [Fact]
    public void ACopyOfAProbesLightIsACopy()
    {
        var a = new SphericalHarmonicsL2();
        a[0, 0] = 1f;
        SphericalHarmonicsL2 b = a;
        b[0, 0] = 2f;
        Assert.Equal(1f, a[0, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => a[3, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => a[0, 9]);
    }

    /// <summary>
    /// Both the setter and the getter copy the array, so a caller changes a slot only by assigning
    /// a whole list. Assigning null gives an empty list, which readers can walk without a null
    /// check.
    /// </summary>
    [Fact]
    public void TheLightmapListIsCopiedInAndOutAndTheEngineResetEmptiesIt()
    {
        var slots = new[] { new LightmapData() };
        Lightmaps.lightmaps = slots;
        slots[0] = null;
        Assert.NotNull(Lightmaps.lightmaps[0]);
        Lightmaps.lightmaps[0] = null;
        Assert.NotNull(Lightmaps.lightmaps[0]);
        Lightmaps.lightmaps = null;
        Assert.Empty(Lightmaps.lightmaps);
    }

    /// <summary>
    /// The inactive grandchild must be marked too, so the walk cannot skip inactive objects. A null
    /// root is accepted without an exception, and the mesh stays the same instance.
    /// </summary>
    [Fact]
    public void StaticBatchingMarksTheWholeTreeStaticAndChangesNothingElse()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new SceneObject("grandchild");
        grandchild.transform.SetParent(child.transform, false);
        grandchild.SetActive(false);
        MeshRenderer r = Model(Vector3.zero);
        r.transform.SetParent(child.transform, false);
        Mesh before = r.GetComponent<MeshFilter>().sharedMesh;

        StaticBatching.Combine(root);
        StaticBatching.Combine(null);
        Assert.True(root.isStatic && child.isStatic && grandchild.isStatic && r.sceneObject.isStatic);
        Assert.Same(before, r.GetComponent<MeshFilter>().sharedMesh);
    }

    /// <summary>
    /// Keyword order does not matter, so "B", "A" and "A", "B" are one variant. The three counted
    /// are diffuse with both keywords, diffuse with none, and line with "A"; the null shader is
    /// refused.
    /// </summary>
    [Fact]
    public void AVariantCollectionCountsItsShadersAndVariantsOnce()
    {
        var collection = new ShaderVariantCollection();
        Shader diffuse = Shader.Find("Engine/Diffuse"), line = Shader.Find("Engine/Line");
        Assert.True(collection.Add(diffuse, "B", "A"));
        Assert.False(collection.Add(diffuse, "A", "B"));
        Assert.True(collection.Add(diffuse));
        Assert.True(collection.Add(line, "A"));
        Assert.False(collection.Add(null));
        Assert.Equal(2, collection.shaderCount);
        Assert.Equal(3, collection.variantCount);
        Assert.True(collection.Contains(diffuse, "A", "B"));
        collection.WarmUp();
        Assert.True(collection.isWarmedUp);
        collection.Clear();
        Assert.Equal(0, collection.variantCount);
        Assert.False(collection.isWarmedUp);
    }

    /// <summary>
    /// The bounds centre is the object's position plus the probe's own centre: (1, 0, 0) + (0, 2,
    /// 0) = (1, 2, 0). A 64-texel face has seven mip levels: 64, 32, 16, 8, 4, 2 and 1.
    /// </summary>
    [Fact]
    public void AReflectionProbeHandsOutTheCubeMapItWasGiven()
    {
        var probe = new SceneObject("probe").AddComponent<ReflectionProbe>();
        probe.transform.position = new Vector3(1, 0, 0);
        probe.center = new Vector3(0, 2, 0);
        Assert.Null(probe.bakedTexture);
        var cube = new Cubemap(64, TextureFormat.RGBA32, true);
        probe.customBakedTexture = cube;
        Assert.Same(cube, probe.bakedTexture);
        Assert.Equal(7, cube.mipmapCount);
        Assert.Equal(64, cube.height);
        Assert.Equal(new Vector3(1, 2, 0), probe.bounds.center);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Cubemap(0, TextureFormat.RGBA32, false));
    }
}
