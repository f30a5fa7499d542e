/*
 * Checks that an Empty4Raycast graphic receives a click although its mesh has no vertices.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class Empty4RaycastTests
{
    [Fact]
    public void ARaycastOnlyGraphicDrawsNothingButTakesClicks()
    {
        using var hub = new PointerHubRun();
        var o = new SceneObject("Hit", typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(hub.Canvas.transform, false);
        rt.sizeDelta = new Vector2(200, 100);
        var hit = o.AddComponent<Empty4Raycast>();
        int clicks = 0;
        UIEventListener.Get(o).onClick = () => clicks++;
        hub.Step();

        // Off the centre but inside the 200 x 100 rectangle, which reaches 100 to each side and 50
        // up and down, so its area must catch the pointer.
        hub.Pointer.Click(PointerHubRun.X(50), PointerHubRun.Y(20));
        hub.Step(2);

        Assert.Equal(1, clicks);
        Assert.Equal(0, hit.canvasRenderer.GetMesh().vertexCount);
    }
}
