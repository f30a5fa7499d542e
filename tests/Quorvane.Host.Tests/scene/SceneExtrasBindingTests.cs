/*
 * Runs Lua snippets against the bound engine types and compares the values they return with
 * expected arrays. The constructor binds the types and starts the Lua state, and Dispose tears
 * down both it and the engine, so a test begins with its own pair. Lua numbers come back as
 * doubles, which is why even counts are written as 3.0.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Lines, lightmaps, probes, holders and the host parts around them as the scripts reach them, on the real LuaJIT.</summary>
[Collection(EngineCollection.Name)]
public sealed class SceneExtrasBindingTests : IDisposable
{
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, LogFile = "" });
    private readonly LuaState lua = new();

    public SceneExtrasBindingTests()
    {
        // Binding comes before Start, and the scripts below rely on both having run.
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        // The switch is static and would outlive this test's host, so it is put back here.
        GMComp.isOn = false;
        lua.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ScriptsDrawLinesAndReadThemBack()
    {
        // Index 2 is the last of the three points, so positions count from zero. widthMultiplier
        // is not set by the script and must read back as 1.
        object[] r = lua.DoString(@"
            local go = SceneObject.New('line')
            local line = go:AddComponent(typeof(LineRenderer))
            line.positionCount = 3
            line:SetPosition(2, Vector3.New(1, 2, 3))
            line.startWidth = 0.5
            line.loop = true
            line.useWorldSpace = false
            line.startColor = Color.New(1, 0, 0, 1)
            local p = line:GetPosition(2)
            return line.positionCount, p.x, p.z, line.startWidth, line.loop, line.useWorldSpace, line.startColor.r, line.widthMultiplier");
        Assert.Equal(new object[] { 3.0, 1.0, 3.0, 0.5, true, false, 1.0, 1.0 }, r);
    }

    [Fact]
    public void ScriptsSetLightmapsProbesAndTheScenesHolders()
    {
        var map = new Texture2D(2, 2) { name = "map" };
        lua.DoString("function Go(map) TypeUtils.SetLightMaps({ map }, nil) end");
        lua.Call("Go", map);
        // The slots are read before ClearUILightmaps runs. One map still gives three of them, as
        // many as MapCountMax, and Lua counts from 1, so slots[2] is the second, empty one.
        object[] r = lua.DoString(@"
            local slots = Lightmaps.lightmaps
            local data = LightmapData.New()
            local root = SceneObject.New('root')
            TypeUtils.CombineSceneGo(root)
            local holder = root:AddComponent(typeof(SceneScript))
            local art = root:AddComponent(typeof(ArtTestManager))
            art._HeightFogScale = 2
            local variants = ShaderVariantCollection.New()
            variants:WarmUp()
            TypeUtils.ClearUILightmaps()
            return #slots, slots[1].lightmapColor.name, slots[2].lightmapColor == nil, TypeUtils.MapCountMax, Lightmaps.lightmapsMode,
                   root.isStatic, holder.navMesh == nil, art._HeightFogScale, variants.isWarmedUp, TypeUtils.GetLightProbes() == nil,
                   data.shadowMask == nil");
        Assert.Equal(new object[] { 3.0, "map", true, 3.0, 0.0, true, true, 2.0, true, true, true }, r);
    }

    [Fact]
    public void ScriptsSwitchTheConsoleAndEveryNewRowBuilds()
    {
        lua.RegisterDeclaredTypes();
        object[] r = lua.DoString(@"
            GMComp.isOn = true
            local go = SceneObject.New('GM')
            local console = go:AddComponent(typeof(GMComp))
            GMComp.Hide()
            local hidden = console.OpenGMComp
            GMComp.Show()
            GMComp.SendCommand('#lvl 1')
            GMComp.SetPlayerTran(go.transform)
            CommonUtils.ClearFlag()
            return GMComp.isOn, hidden, console.OpenGMComp, GMComp.ins == console, console.IsBuildOpenGM, console.realFontSize");
        // Each quotient is cut to a whole number before the sum: a 1280 by 720 screen would give
        // 12 + 7 = 19.
        Assert.Equal(new object[] { true, false, true, true, true, (double)(Screen.width / 100 + Screen.height / 100) }, r);
        Assert.True(GMComp.isOn);
        Assert.NotNull(GMComp.playerTran);
        // Static as well: left set, it would still refer to this test's object in the next one.
        GMComp.playerTran = null;
    }
}
