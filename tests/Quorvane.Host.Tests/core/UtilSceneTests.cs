/*
 * Drives Util from Lua against a small tree, Root with children A and C and B below A, then checks
 * from C# what the script left behind. The nodes reach the script as globals, and a host step
 * separates the ClearChild call from the child count.
 */
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class UtilSceneTests
{
    [Fact]
    public void TheToolboxReachesNodesPathsAndThePlatformFromLua()
    {
        using var run = new FrameworkRun();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.transform.SetParent(root.transform);
        var b = new SceneObject("B");
        b.transform.SetParent(a.transform);
        new SceneObject("C").transform.SetParent(root.transform);
        run.Lua.State.SetGlobal("TheRoot", root);
        run.Lua.State.SetGlobal("TheA", a);
        // Child walks a slash path downwards, while Peer looks beside the node: from A it finds C
        // under Root. Random is drawn fifty times because an upper bound included by mistake would
        // only show up by chance.
        run.Lua.DoString(@"
            assert(Util.Child(TheRoot, 'A/B').name == 'B', 'Child by object')
            assert(Util.Child(TheRoot.transform, 'A').name == 'A', 'Child by transform')
            assert(Util.Child(TheRoot, 'Z') == nil, 'missing child')
            assert(Util.Peer(TheA, 'C').name == 'C', 'Peer')
            assert(Util.NetAvailable == true or Util.NetAvailable == false, 'NetAvailable')
            assert(type(Util.IsWifi) == 'boolean', 'IsWifi')
            for i = 1, 50 do
                local n = Util.Random(1, 3)
                assert(n == 1 or n == 2, 'int range excludes max')
            end
            assert(Util.AppContentPath():sub(1, 11) == 'jar:file://', 'Android content path')
            assert(Util.GetRelativePath() == 'file:///' .. Util.DataPath, 'relative path on mobile')
            Util.ClearMemory(false, false, true)
            Util.ClearMemory(true, true)
            Util.DoString('DoneByUtil = true')
            Util.ClearChild(TheRoot.transform)");
        Assert.Equal(true, run.Lua.State["DoneByUtil"]);
        // The count is read after a frame, so the check does not demand that ClearChild removes
        // the children at once.
        run.Host.Step();
        Assert.Equal(0, root.transform.childCount);
        Assert.EndsWith("!/assets/", Util.AppContentPath(), StringComparison.Ordinal);
        Assert.Equal(Application.persistentDataPath + "/", Util.DataPath);
    }
}
