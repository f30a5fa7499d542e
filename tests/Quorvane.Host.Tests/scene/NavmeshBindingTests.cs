/*
 * Calls the navigation types from Lua scripts and compares what comes back with the same calls
 * made in C# or with fixed values. The constructor prepares one Lua state for each test: it binds
 * the host's types, starts the state, and then sets the globals navText, O and At that the scripts
 * rely on. A test passes further objects in through SetGlobal and gets the script's return values
 * as an object array, with numbers as doubles.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The navigation service as the scripts see it, on the real LuaJIT with the host's bindings.</summary>
[Collection(EngineCollection.Name)]
public sealed class NavmeshBindingTests : IDisposable
{
    private readonly NavTestScene scene = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-navlua-").FullName;
    private readonly LuaState lua = new();
    private readonly TextAsset navText;

    public NavmeshBindingTests()
    {
        navText = new TextAsset(scene.WriteJson(Path.Combine(folder, "scene.json"))) { name = "scene/nav/test" };
        LuaBinder.Bind(lua);
        lua.Start();
        lua.SetGlobal("navText", navText);
        var o = NavTestScene.Origin;
        // At does in Lua what NavTestScene.At does in C#: it adds the scene's origin, so both
        // sides can name the same local positions.
        lua.DoString($"O = Vector3.New({o.x}, {o.y}, {o.z}) function At(x, y, z) return Vector3.New(O.x + x, O.y + y, O.z + z) end");
    }

    public void Dispose()
    {
        lua.Dispose();
        scene.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ScriptsLoadAMeshAndQueryItLikeTheHost()
    {
        // The host's manager loads the same asset and supplies the expected values.
        var host = new NavmeshManager();
        host.LoadNavRes(navText);
        var results = lua.DoString(@"
            local nav = NavmeshManager.New()
            nav:LoadNavRes(navText)
            local p = nav:FindNearestPt(At(12, 0.5, 12))
            local path = nav:GeneratePath(At(17, 0, 18), At(28, 3, 8))
            local last = path[#path]
            return p.x, p.y, p.z, #path, last.x, last.z,
                   nav:PointCanWalk(At(12, 50, 12)), nav:PointCanWalk(At(12, 150, 12)),
                   nav:RayCastHitNavmeshY(At(12, 30, 12)), nav:RayCastHitNavmesh(At(12, 150, 12)).y");

        var p = host.FindNearestPt(NavTestScene.At(12, 0.5f, 12));
        var path = host.GeneratePath(NavTestScene.At(17, 0, 18), NavTestScene.At(28, 3, 8));
        // Lua has one number type, so the expected numbers are cast to double. The probe from 150
        // up finds no ground: the walk test is false and the hit point is zero, whose y is 0.0.
        Assert.Equal(new object[]
        {
            (double)p.x, (double)p.y, (double)p.z, (double)path.Count, (double)path[^1].x, (double)path[^1].z,
            true, false, (double)host.RayCastHitNavmeshY(NavTestScene.At(12, 30, 12)), 0.0,
        }, results);
    }

    [Fact]
    public void TheSingleManagerAndTheStoredMeshAreReachable()
    {
        // The doubled quotes are C# escapes, so the script loads {"Param":{}}. That leaves the
        // manager without a mesh and the height probe at its miss value of -999999, until the real
        // text is loaded into the same manager.
        var results = lua.DoString(@"
            local same = NavmeshManager.Instance == NavmeshManager.Instance
            local stored = NavMeshSerializer.New()
            local empty = stored.Param == nil and stored.NavMeshBuilders == nil
            local fresh = NavmeshManager.New()
            fresh:LoadNavRes('{""Param"":{}}')
            local before = fresh:RayCastHitNavmeshY(At(12, 0, 12))
            fresh:LoadNavRes(navText)
            return same, empty, before, fresh:RayCastHitNavmeshY(At(12, 0, 12)) > -1");
        Assert.Equal(new object[] { true, true, -999999.0, true }, results);
    }

    [Fact]
    public void ScriptsDecomposeAndReconstituteAMesh()
    {
        var stored = new NavMeshSerializer();
        JsonFields.FromJsonOverwrite(navText.text, stored);
        lua.SetGlobal("stored", stored);
        // The mesh goes through two rounds of rebuilding and decomposing before it is loaded, so a
        // value lost in either direction would show in the tile count or in the walk test on the
        // island. Lua tables count from 1: tiles[6] is the last filled slot.
        var results = lua.DoString(@"
            local mesh = stored:Reconstitute()
            local copy = NavMeshSerializer.New(mesh)
            local again = NavMeshSerializer.New()
            again:Decompose(copy:Reconstitute())
            local nav = NavmeshManager.New()
            nav:LoadNavRes(again)
            local tiles = copy.NavMeshBuilders
            return #tiles, tiles[6] ~= nil, tiles[7] == nil and tiles[8] == nil, nav:PointCanWalk(At(26, 0, 16))");
        // Six tiles; the two empty slots of the eight are nil in the script's table.
        Assert.Equal(new object[] { 6.0, true, true, true }, results);
    }

    [Fact]
    public void AMalformedMeshRaisesAScriptError()
    {
        // Only the link count is changed, so the text still parses and it is the check of the
        // tile's values that fails.
        var bad = new TextAsset(navText.text.Replace("\"MaxLinkCount\":8", "\"MaxLinkCount\":0", StringComparison.Ordinal));
        lua.SetGlobal("bad", bad);
        // The host's exception crosses the script as a LuaException that keeps the message.
        var e = Assert.Throws<LuaException>(() => lua.DoString("NavmeshManager.New():LoadNavRes(bad)"));
        Assert.Contains("MaxLinkCount is 0", e.Message);
    }
}
