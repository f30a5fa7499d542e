/*
 * Runs the occlusion fade frame by frame and reads its records and material copies back. The
 * constructor builds the player, the viewpoint with the component and one shared material; a test
 * then adds walls, hands over the player and advances time with Step. At 0.02 s a frame and a fade
 * of half a second, a record's rate moves 0.04 a frame, and the expected numbers follow from that
 * count. The last test checks the fraction helper alone, without the scene.
 */
using Quorvane.Engine;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The occlusion fade at 50 frames a second: a viewpoint at z = −10 looking at a player at the
/// origin, walls on the fading layer between them (or moved aside), materials watched through
/// their keyword, values and queue; the hollow fraction table.
/// </summary>
public sealed class OcclusionFadeTests : SceneHost
{
    private const float Dt = 0.02f;
    private readonly SceneOcclusionFade m_fade;
    private readonly Transform m_player;
    private readonly Material m_asset;

    public OcclusionFadeTests()
    {
        // The script test finds both objects by these names, so renaming one breaks its
        // SceneObject.Find.
        m_player = new SceneObject("Player").transform;
        var eye = new SceneObject("Eye");
        eye.transform.position = new Vector3(0, 0, -10);
        m_fade = eye.AddComponent<SceneOcclusionFade>();
        // Queue 2000 differs from the 2450 of a faded copy and the 2010 of a restored one, so a
        // write to the shared asset would show.
        m_asset = new Material(Shader.Find("Engine/Unlit-Color")) { name = "WallAsset", renderQueue = 2000 };
    }

    /// <summary>A wall across the line of sight at z, with a child renderer of two materials; both share the asset.</summary>
    private SceneObject Wall(string name, float z, bool renderers = true)
    {
        // The wall alone is put on the fading layer and given a collider; the trim below it has
        // neither and is reached through the hierarchy.
        var wall = new SceneObject(name) { layer = LayerMask.NameToLayer(SceneOcclusionFade.kOcclusionLayerName) };
        wall.transform.position = new Vector3(0, 0, z);
        // Four units wide around x = 0: moved to x = 10 the box starts at x = 8 and leaves the
        // line of sight clear.
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.5f);
        if (!renderers) return wall;
        wall.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        wall.AddComponent<MeshRenderer>().sharedMaterial = m_asset;
        var trim = new SceneObject(name + "Trim");
        trim.transform.SetParent(wall.transform, false);
        trim.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
        trim.AddComponent<MeshRenderer>().sharedMaterials = new[] { m_asset, m_asset };
        return wall;
    }

    private void Step(int frames = 1) => Host.RunFrames(frames, Dt);

    private static void AssertFaded(Material m, float rate)
    {
        Assert.True(m.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(1, m.GetInt("_HollowOn"));
        // Four decimals leave room for the error that adding 0.04 frame after frame builds up.
        Assert.Equal(rate, m.GetFloat("_HollowRate"), 4);
        Assert.Equal(2450, m.renderQueue);
    }

    private static void AssertRestored(Material m)
    {
        Assert.False(m.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(0, m.GetInt("_HollowOn"));
        // The restored queue is 2010, not the asset's 2000, so restoring does not mean going back
        // to the asset's value here.
        Assert.Equal(2010, m.renderQueue);
    }

    [Fact]
    public void AWallInTheWayFadesInOverHalfASecondAndBackOutOnceAsideThenIsRestoredAndForgotten()
    {
        SceneObject wall = Wall("Wall", -5);
        // At z = 20 this wall stands behind the player, past the end of the line of sight, so it
        // must not get a record.
        SceneObject other = Wall("Other", 20);
        m_fade.SetPlayerTran(m_player);
        Step();
        SceneOcclusionFade.OcclusionInfo info = Assert.Single(m_fade.infoList);
        Assert.Equal(wall.transform.GetInstanceID(), info.instanceID);
        // The wall's own material and the child's two, each the renderer's own copy.
        Assert.Equal(3, info.materials.Count);
        Assert.All(info.materials, m => Assert.NotSame(m_asset, m));
        // The frame that finds the wall already advances it once: 0.02 / 0.5 = 0.04.
        Assert.All(info.materials, m => AssertFaded(m, 0.04f));
        // 1 + 24 frames of 0.04 make 1; the ten after them show that the rate is held there.
        Step(24);
        Assert.Equal(1f, info.fadeRate, 5);
        Step(10);
        Assert.Equal(1f, info.fadeRate);
        // Copied because the record's own list is null once it is forgotten, and the materials are
        // still checked after that.
        IReadOnlyList<Material> materials = info.materials.ToArray();
        Assert.All(materials, m => AssertFaded(m, 1f));

        wall.transform.position = new Vector3(10, 0, -5);
        Step(24);
        Assert.Equal(0.04f, info.fadeRate, 4);
        // The 25th frame down reaches 0 and sets fadeOver, but the record and the hollow look last
        // until the next frame removes them.
        Step();
        Assert.True(info.fadeOver);
        Assert.Same(info, Assert.Single(m_fade.infoList));
        Assert.All(materials, m => AssertFaded(m, 0f));
        Step();
        Assert.Empty(m_fade.infoList);
        Assert.All(materials, AssertRestored);
        Assert.Null(info.materials);
        // The shared asset and the other wall's renderer were never touched.
        Assert.False(m_asset.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(2000, m_asset.renderQueue);
        Assert.Same(m_asset, other.GetComponent<Renderer>().sharedMaterial);
    }

    [Fact]
    public void HitAgainWhileFadingOutItRisesFromWhereItWasWithTheSameRecord()
    {
        SceneObject wall = Wall("Wall", -5);
        m_fade.SetPlayerTran(m_player);
        Step(10);
        SceneOcclusionFade.OcclusionInfo info = m_fade.infoList[0];
        wall.transform.position = new Vector3(10, 0, -5);
        Step(4);
        // Ten frames up give 0.4 and four down take off 0.16.
        Assert.Equal(0.24f, info.fadeRate, 4);
        wall.transform.position = new Vector3(0, 0, -5);
        Step(2);
        Assert.Same(info, Assert.Single(m_fade.infoList));
        // 0.24 plus two frames is 0.32; a fresh record would stand at 0.08.
        Assert.Equal(0.32f, info.fadeRate, 4);
    }

    [Fact]
    public void TwoWallsInTheWayFadeEachInTheOrderTheyWereMet()
    {
        SceneObject near = Wall("Near", -8), far = Wall("Far", -3);
        m_fade.SetPlayerTran(m_player);
        Step();
        // From the eye at z = -10 the near wall is 2 units off and the far one 7, and the list
        // keeps that order.
        Assert.Equal(new[] { near.transform.GetInstanceID(), far.transform.GetInstanceID() }, m_fade.infoList.Select(i => i.instanceID));
    }

    [Fact]
    public void WithoutAPlayerNothingRunsAndWhatWasFadedKeepsItsLook()
    {
        Wall("Wall", -5);
        Step(3);
        Assert.Empty(m_fade.infoList);
        m_fade.playerTransform = m_player;
        Step(5);
        SceneOcclusionFade.OcclusionInfo info = m_fade.infoList[0];
        Object.DestroyNow(m_player.sceneObject);
        Step(5);
        // The five frames before the player went made 0.2; the wall is still in place, yet the
        // rate neither rises to 0.4 nor falls back to 0.
        Assert.Equal(0.2f, info.fadeRate, 4);
        AssertFaded(info.materials[0], 0.2f);
    }

    [Fact]
    public void AWallWithoutRenderersStillFadesAndExpires()
    {
        SceneObject wall = Wall("Bare", -5, renderers: false);
        m_fade.SetPlayerTran(m_player);
        Step(3);
        SceneOcclusionFade.OcclusionInfo info = Assert.Single(m_fade.infoList);
        Assert.Empty(info.materials);
        wall.SetActive(false);
        // Three frames up are undone by three down, and the fourth drops the record, as with a
        // wall that has materials.
        Step(4);
        Assert.Empty(m_fade.infoList);
    }

    [Fact]
    public void TheScriptsSetThePlayer()
    {
        Wall("Wall", -5);
        using var lua = new Quorvane.Lua.LuaState();
        Quorvane.Lua.Generated.LuaBinder.Bind(lua);
        lua.Start();
        lua.DoString("""
            local fade = SceneObject.Find('Eye'):GetComponent(typeof(SceneOcclusionFade))
            fade:SetPlayerTran(SceneObject.Find('Player').transform)
            assert(fade.playerTransform == SceneObject.Find('Player').transform)
            """);
        Step();
        Assert.Single(m_fade.infoList);
    }

    /// <summary>
    /// The rate times the size is rounded and the fraction reduced: 0.75 of 8 is 6/8, so 3/4. A
    /// zero numerator keeps the size as denominator, as in 0/8. Above 1 the rows differ: 1.5 gives
    /// 1/1, but 2.0 gives 0/4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, 1, 2)]
    [InlineData(0.3f, 10, 3, 10)]
    [InlineData(0.00005f, 8, 0, 8)]
    [InlineData(2.0f, 4, 0, 4)]
    [InlineData(1.5f, 4, 1, 1)]
    [InlineData(0.75f, 8, 3, 4)]
    [InlineData(0.125f, 8, 1, 8)]
    public void TheHollowFractionIsTheNearestOfTheDenominatorInLowestTerms(float rate, int size, int numerator, int denominator)
    {
        ShaderHelper.GetHollowParam(rate, size, out int n, out int d);
        Assert.Equal((numerator, denominator), (n, d));
    }
}
