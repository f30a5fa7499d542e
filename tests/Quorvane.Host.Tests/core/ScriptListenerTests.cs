/*
 * Checks that Lua closures used as listeners are let go when they are removed, by comparing the
 * Lua state's reference count with a baseline. Listeners go on two kinds of source, the
 * notification bus singleton and an engine UI event. The script keeps its counts in the global
 * table hits, which the later chunks share.
 */
using QV.Core;
using Quorvane.Engine.UI;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Core;

/// <summary>Scripts adding and removing listeners on the event bus and on engine UI events, as views do while they open and close.</summary>
[Collection(nameof(NotificationManagerTests))]
public sealed class ScriptListenerTests : IDisposable
{
    private readonly LuaState lua = new();

    public ScriptListenerTests()
    {
        // The bus is a process-wide singleton, so listeners left by an earlier test are cleared
        // before this state is used.
        NotificationManager.Instance.Destory();
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        // The bus lets go of its Lua functions while the state that owns them still exists.
        NotificationManager.Instance.Destory();
        lua.Dispose();
    }

    // A view's open and close: fresh closures each time, removed with the same function values.
    private const string Cycle = @"
        local bus = NotificationManager.Instance
        local onMessage = function(id, payload) hits.message = hits.message + 1 end
        local onCommand = function(command) hits.command = hits.command + 1 end
        local onClick = function() hits.click = hits.click + 1 end
        bus:AddMessage(7001, onMessage)
        bus:AddCommand('PANEL_OPEN', onCommand)
        ev:AddListener(onClick)
        bus:RemoveMessage(7001, onMessage)
        bus:RemoveCommand('PANEL_OPEN', onCommand)
        ev:RemoveListener(onClick)";

    [Fact]
    public void AThousandOpenCloseCyclesLeaveOneCallPerInvokeAndNoReferences()
    {
        var ev = new UIEvent();
        lua["ev"] = ev;
        lua.DoString("hits = { message = 0, command = 0, click = 0 } function cycle() " + Cycle + " end");
        using LuaFunction cycle = lua.GetFunction("cycle");
        // Taken after GetFunction, so that the reference held by cycle itself is part of the
        // baseline.
        int baseline = lua.ReferenceCount;
        for (int i = 0; i < 1000; i++)
            cycle.Invoke();
        Assert.Equal(baseline, lua.ReferenceCount);

        lua.DoString(@"
            local bus = NotificationManager.Instance
            bus:AddMessage(7001, function(id, payload) hits.message = hits.message + 1 hits.payload = payload end)
            bus:AddCommand('PANEL_OPEN', function(command) hits.command = hits.command + 1 end)
            ev:AddListener(function() hits.click = hits.click + 1 end)");
        NotificationManager.Instance.PostMessage(7001, "data");
        NotificationManager.Instance.PostCommand("PANEL_OPEN");
        ev.Invoke();
        // Each count is 1, so none of the thousand removed closures was called. Lua numbers come
        // back as doubles, hence 1.0.
        Assert.Equal(new object[] { 1.0, 1.0, 1.0, "data" }, lua.DoString("return hits.message, hits.command, hits.click, hits.payload"));

        NotificationManager.Instance.Reset();
        ev.RemoveAllListeners();
        Assert.Equal(baseline, lua.ReferenceCount);
    }
}
