/*
 * Checks how two script components pass engine events to Lua globals. LuaBehaviour finds its
 * functions from the name of its object, while UILuaBehaviour stays silent as long as nothing has
 * bound it. The scripts define the functions before the component is added, since Awake is among
 * the recorded events.
 */
using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class LuaBehaviourTests
{
    [Fact]
    public void ACloneForwardsItsLifeEventsToGlobalFunctionsNamedAfterIt()
    {
        using var run = new FrameworkRun();
        run.Lua.DoString(@"
            Seen = {}
            local function note(what) Seen[#Seen + 1] = what end
            function LoginPanelViewAwake(obj) note('Awake:' .. obj.name) end
            function LoginPanelViewOnEnable(...) note('OnEnable:' .. select('#', ...)) end
            function LoginPanelViewStart() note('Start') end
            function LoginPanelViewOnDisable() note('OnDisable') end
            function LoginPanelViewOnDestroy() note('OnDestroy') end");
        // The functions start with LoginPanelView: the clone suffix is left out of the prefix and
        // View is added, yet the object passed to Awake keeps its full name.
        var panel = new SceneObject("LoginPanel(Clone)");
        panel.AddComponent<LuaBehaviour>();
        run.Host.Step();
        panel.SetActive(false);
        Object.DestroyNow(panel);
        run.Lua.DoString("SeenText = table.concat(Seen, ',')");
        Assert.Equal("Awake:LoginPanel(Clone),OnEnable:0,Start,OnDisable,OnDestroy", run.Lua.State["SeenText"]);
    }

    [Fact]
    public void UILuaBehaviourForwardsNothingUntilBound()
    {
        using var run = new FrameworkRun();
        run.Lua.DoString("Calls = 0 function PanelStart() Calls = Calls + 1 end function PanelUpdate() Calls = Calls + 1 end");
        new SceneObject("Panel").AddComponent<UILuaBehaviour>();
        run.Host.RunFrames(3);
        // Lua numbers arrive in C# as doubles, hence 0.0.
        Assert.Equal(0.0, run.Lua.State["Calls"]);
    }
}
