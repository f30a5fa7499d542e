/*
 * Checks which graphics a point on the headless screen reports as hit, and in which order. The
 * tests build nodes under a canvas, run a frame so that the canvases draw them, then ask HitsAt
 * for the names, topmost first. Later changes to sorting, groups, flags or activity are probed
 * without another frame, so they must show in the very next raycast, while a newly added node has
 * to be drawn first. Nodes are placed and probed by offsets from the screen centre.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

public sealed class GraphicRaycasterTests : UIInputTest
{
    [Fact]
    public void HitsComeTopmostFirstByDrawDepthAndSortingOrder()
    {
        RectTransform back = Node("Back", 0, 0, 200, 200);
        Node("BackChild", 0, 0, 50, 50, back);
        Node("Front", 20, 0, 200, 200);
        // An overriding canvas placed first in the hierarchy still lies on top through its sorting order.
        var popup = new SceneObject("PopupCanvas", typeof(RectTransform));
        popup.transform.SetParent(Canvas.transform, false);
        popup.transform.SetAsFirstSibling();
        var nested = popup.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        popup.AddComponent<GraphicRaycaster>();
        Node("Popup", 0, 0, 40, 40, popup.transform);
        Frames();

        // At the centre all four overlap. Front spans -80 to 120, so 50 left of the centre it
        // still covers Back but BackChild (-25 to 25) is missed; at -90 Back alone remains, and
        // 200 lies past them all.
        Assert.Equal(new[] { "Popup", "Front", "BackChild", "Back" }, HitsAt(X(0), Y(0)));
        Assert.Equal(new[] { "Front", "Back" }, HitsAt(X(-50), Y(0)));
        Assert.Equal(new[] { "Back" }, HitsAt(X(-90), Y(0)));
        Assert.Empty(HitsAt(X(200), Y(0)));

        nested.sortingOrder = -1;
        Assert.Equal(new[] { "Front", "BackChild", "Back", "Popup" }, HitsAt(X(0), Y(0)));
    }

    [Fact]
    public void EqualSortingFollowsTheHierarchyAndScreenCanvasesLieOverCameraOnes()
    {
        var camObject = new SceneObject("UICamera");
        camObject.transform.position = new Vector3(0, 0, -100);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        // Half the 720-pixel screen height, so one world unit is one pixel and node offsets in
        // this canvas match the X and Y helpers.
        cam.orthographicSize = 360f;
        var worldUi = new SceneObject("CameraCanvas");
        var cameraCanvas = worldUi.AddComponent<Canvas>();
        cameraCanvas.renderMode = RenderMode.Camera;
        cameraCanvas.worldCamera = cam;
        cameraCanvas.sortingOrder = 50;
        worldUi.AddComponent<GraphicRaycaster>();
        Node("InCamera", 0, 0, 100, 100, worldUi.transform);
        // Probed at its own height and at the mirrored one, so a flipped y axis in the camera path
        // would show.
        Node("CameraOnly", 300, -100, 50, 50, worldUi.transform);
        Node("Screen", 0, 0, 100, 100);
        var second = new SceneObject("Canvas2");
        second.AddComponent<Canvas>();
        second.AddComponent<GraphicRaycaster>();
        Node("LaterScreen", 0, 0, 100, 100, second.transform);
        Frames();

        Assert.Equal(new[] { "LaterScreen", "Screen", "InCamera" }, HitsAt(X(0), Y(0)));
        Assert.Equal(new[] { "CameraOnly" }, HitsAt(X(300), Y(-100)));
        Assert.Empty(HitsAt(X(300), Y(100)));
    }

    [Fact]
    public void BlockingGroupsTargetsAndDisabledGraphicsAreNotHit()
    {
        RectTransform panel = Node("Panel", 0, 0, 300, 300);
        RectTransform item = Node("Item", 0, 0, 100, 100, panel);
        RectTransform label = Node("Label", 0, 0, 100, 100, item);
        Frames();
        Assert.Equal(new[] { "Label", "Item", "Panel" }, HitsAt(X(0), Y(0)));

        label.sceneObject.GetComponent<Image>().raycastTarget = false;
        Assert.Equal(new[] { "Item", "Panel" }, HitsAt(X(0), Y(0)));

        // The group takes Item and its child Label out of the raycast. The inner group ignores its
        // parents, so Label returns once its raycastTarget is back on, while Item stays out.
        var group = item.sceneObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.Equal(new[] { "Panel" }, HitsAt(X(0), Y(0)));
        var inner = label.sceneObject.AddComponent<CanvasGroup>();
        inner.ignoreParentGroups = true;
        label.sceneObject.GetComponent<Image>().raycastTarget = true;
        Assert.Equal(new[] { "Label", "Panel" }, HitsAt(X(0), Y(0)));

        group.enabled = false;
        panel.sceneObject.GetComponent<Image>().enabled = false;
        // Deactivating Item takes its child Label away too, and Panel's image is disabled, so
        // nothing is left at the centre even with the group switched off.
        item.sceneObject.SetActive(false);
        Assert.Empty(HitsAt(X(0), Y(0)));
    }

    [Fact]
    public void ANestedCanvasNeedsItsOwnRaycasterAndFiltersAndGraphicsFacingAwayAreSkipped()
    {
        var sub = new SceneObject("Sub", typeof(RectTransform));
        sub.transform.SetParent(Canvas.transform, false);
        sub.AddComponent<Canvas>();
        Node("InSub", 0, 0, 100, 100, sub.transform);
        RectTransform turned = Node("Turned", 200, 0, 100, 100);
        // Half a turn about y shows the back of the image to the viewer; it is skipped until
        // ignoreReversedGraphics is cleared.
        turned.localRotation = Quaternion.Euler(0, 180, 0);
        // Centre 440 and width 100 give screen x 390 to 490, so the filter's limit of 450 cuts
        // through the node: 420 is refused, 460 passes.
        RectTransform filtered = Node("Filtered", -200, 0, 100, 100);
        filtered.sceneObject.AddComponent<RightHalfOnly>();
        Frames();

        Assert.Empty(HitsAt(X(0), Y(0)));
        sub.AddComponent<GraphicRaycaster>();
        Assert.Equal(new[] { "InSub" }, HitsAt(X(0), Y(0)));
        Assert.Empty(HitsAt(X(200), Y(0)));
        Raycaster.ignoreReversedGraphics = false;
        Assert.Equal(new[] { "Turned" }, HitsAt(X(200), Y(0)));
        Assert.Empty(HitsAt(X(-220), Y(0)));
        Assert.Equal(new[] { "Filtered" }, HitsAt(X(-180), Y(0)));
    }

    [Fact]
    public void AGraphicAddedThisFrameIsHitOnceTheCanvasHasDrawnIt()
    {
        Frames();
        Node("Late", 0, 0, 100, 100);

        Assert.Empty(HitsAt(X(0), Y(0)));
        Frames();
        Assert.Equal(new[] { "Late" }, HitsAt(X(0), Y(0)));
    }

    /// <summary>A raycast filter that lets hits through only right of the screen's x 450.</summary>
    public sealed class RightHalfOnly : ScriptBehaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera eventCamera) => screenPoint.x > 450f;
    }
}
