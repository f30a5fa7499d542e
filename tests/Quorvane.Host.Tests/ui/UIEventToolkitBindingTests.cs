/*
 * Drives a label and an event trigger from Lua, then sends a press and a release through
 * PointerHubRun and checks what the script callbacks saw. The C# side builds the nodes and hands
 * them over as Lua globals. Results come back through the globals pressedAt and releasedOn,
 * because locals end with their DoString chunk.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using static Quorvane.Host.Tests.UI.PointerHubRun;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>Legacy text, the event system, event triggers and pointer events as the scripts see them.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIEventToolkitBindingTests
{
    [Fact]
    public void ScriptsSetTextsAddTriggerEntriesAndReadPointerEvents()
    {
        using var hub = new PointerHubRun();
        UIEventListener tile = hub.Button("Tile", 200, 0);
        SceneObject node = tile.sceneObject;
        // The button's own listener goes first, so the EventTrigger added next is what answers the
        // pointer on this node.
        Object.DestroyNow(tile);
        var trigger = node.AddComponent<EventTrigger>();
        var labelObject = new SceneObject("Label", typeof(RectTransform));
        labelObject.transform.SetParent(hub.Canvas.transform, false);
        var label = labelObject.AddComponent<LegacyText>();
        hub.Step();
        hub.Run.Lua.State.SetGlobal("trigger", trigger);
        hub.Run.Lua.State.SetGlobal("label", label);

        hub.Run.Lua.State.DoString(@"
            label.text = 'hello'
            label.fontSize = 30
            label.alignment = TextAnchor.MiddleCenter
            label.horizontalOverflow = HorizontalWrapMode.Overflow
            pressedAt = nil
            local entry = EventTrigger_Entry.New()
            entry.eventID = EventTriggerType.PointerDown
            entry.callback:AddListener(function(e)
                pressedAt = { e.pressPosition.x, e.pressPosition.y, e.button, e.pointerId }
            end)
            local up = EventTrigger_Entry.New()
            up.eventID = EventTriggerType.PointerUp
            up.callback:AddListener(function(e) releasedOn = e.pointerPress.name .. ' ' .. tostring(e.eligibleForClick) end)
            trigger.triggers = { entry, up }");
        hub.Pointer.PointerDown(X(210), Y(5));
        hub.Step();
        // This is read between press and release, so IsPointerOverObject(-1) is asked while the
        // pointer is still down on the tile; -1 is also the pointerId that the press reported.
        object[] r = hub.Run.Lua.State.DoString(@"
            local es = EventSystem.current
            return pressedAt[1], pressedAt[2], pressedAt[3], pressedAt[4], es:IsPointerOverObject(-1),
                   es.pixelDragThreshold, label.text, label.fontSize, label.preferredWidth > 0, #trigger.triggers");
        hub.Pointer.PointerUp(X(210), Y(5));
        hub.Step();

        // Lua numbers come back as doubles, so the button, the pointer id and the entry count are
        // compared as 0.0, -1.0 and 2.0. The press position is 960 + 210 = 1170 and 540 + 5 = 545.
        Assert.Equal(new object[] { 1170.0, 545.0, 0.0, -1.0, true, 10.0, "hello", 30.0, true, 2.0 }, r);
        Assert.Equal("Tile true", hub.Run.Lua.State.DoString("return releasedOn")[0]);
        Assert.Equal(TextAnchor.MiddleCenter, label.alignment);
        Assert.Equal(HorizontalWrapMode.Overflow, label.horizontalOverflow);
    }
}
