/*
 * Checks how a RectTransform derives position and size from its parent, anchors, pivot and
 * offsets, and that these follow when the parent changes. Rect makes a bare rect, Parent400x200
 * the usual parent, and the Near overloads compare with a small tolerance. Expected numbers come
 * from the parent's rectangle, which spans -200..200 by -100..100 about its centred pivot. Further
 * tests reach a rect by other routes: a component upgrading a plain transform, cloning, and
 * building from a JSON template. DimensionProbe counts size callbacks for the stretching test.
 */
using System.Text;
using Quorvane.Engine.Assets;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public sealed class RectTransformTests : HostedTest
{
    private const float Eps = 1e-3f;

    /// <summary>
    /// Passing false to SetParent keeps the rect's own values instead of its world pose, so the
    /// fresh rect is placed relative to the parent.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform parent = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        if (parent != null) rt.SetParent(parent, false);
        return rt;
    }

    private static RectTransform Parent400x200()
    {
        RectTransform p = Rect("Parent");
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    /// <summary>
    /// Compares each component on its own, where the Vector3 overload limits the distance between
    /// the points. Both report the two values on failure.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < Eps && MathF.Abs(expected.y - actual.y) < Eps,
            "expected " + expected + " got " + actual);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < Eps, "expected " + expected + " got " + actual);
    }

    /// <summary>
    /// The rows cover a full stretch, a centre point, a corner point, a stretch along one edge and
    /// an anchor box at odd fractions. The pivot stands between the anchors and the offsets, as in
    /// the test's parameters.
    /// </summary>
    public static IEnumerable<object[]> Layouts => new[]
    {
        // anchorMin, anchorMax, pivot, offsetMin, offsetMax
        new object[] { 0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 20f, -30f, -40f },
        new object[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -50f, -25f, 50f, 25f },
        new object[] { 0f, 1f, 0f, 1f, 0f, 1f, 5f, -60f, 105f, -10f },
        new object[] { 1f, 0f, 1f, 1f, 0.25f, 0.75f, -80f, 0f, -20f, 0f },
        new object[] { 0.2f, 0.3f, 0.7f, 0.9f, 1f, 0f, 3f, -4f, 5f, 6f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void OffsetsPlaceTheCornersRelativeToTheAnchorsAndReadBack(float minX, float minY, float maxX, float maxY, float px, float py,
        float oMinX, float oMinY, float oMaxX, float oMaxY)
    {
        RectTransform parent = Parent400x200();
        RectTransform child = Rect("Child", parent);
        child.anchorMin = new Vector2(minX, minY);
        child.anchorMax = new Vector2(maxX, maxY);
        child.pivot = new Vector2(px, py);
        child.offsetMin = new Vector2(oMinX, oMinY);
        child.offsetMax = new Vector2(oMaxX, oMaxY);

        // Read after both are set, so setting offsetMax must not have disturbed offsetMin.
        Near(new Vector2(oMinX, oMinY), child.offsetMin);
        Near(new Vector2(oMaxX, oMaxY), child.offsetMax);

        // Corners in the parent's space: the anchor box corners moved by the offsets.
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        // Local corners are measured from the child's pivot. Adding the local position brings them
        // into the parent's space.
        Vector3 lp = child.localPosition;
        Vector2 parentMin = new(-200, -100), parentSize = new(400, 200);
        // First row: the lower anchor is the parent's corner (-200, -100), so offsets of (10, 20)
        // give (-190, -80). The upper corner is (200, 100) + (-30, -40) = (170, 60).
        Vector2 expectMin = parentMin + Vector2.Scale(new Vector2(minX, minY), parentSize) + new Vector2(oMinX, oMinY);
        Vector2 expectMax = parentMin + Vector2.Scale(new Vector2(maxX, maxY), parentSize) + new Vector2(oMaxX, oMaxY);
        // Corner order is bottom-left, top-left, top-right, bottom-right.
        Near(expectMin, (Vector2)(corners[0] + lp));
        Near(expectMax, (Vector2)(corners[2] + lp));
        Near(new Vector2(expectMin.x, expectMax.y), (Vector2)(corners[1] + lp));
        Near(new Vector2(expectMax.x, expectMin.y), (Vector2)(corners[3] + lp));
        Near(expectMax - expectMin, child.rect.size);

        // The offsets, the size delta and the anchored position describe one state.
        Vector2 sd = child.sizeDelta, ap = child.anchoredPosition, pivot = child.pivot;
        Near(ap - Vector2.Scale(sd, pivot), child.offsetMin);
        Near(ap + Vector2.Scale(sd, Vector2.one - pivot), child.offsetMax);

        // Resizing along the current anchors keeps the pivot point in place.
        Vector3 before = child.localPosition;
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 77f);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 33f);
        // The size is the anchor span plus the size delta. On the first row the span is 400, so a
        // width of 77 needs a size delta of 77 - 400 = -323.
        Near(new Vector2(77f, 33f), child.rect.size);
        Near(before, child.localPosition);
    }

    [Fact]
    public void AStretchedChildFollowsItsParentAndHearsOfItsNewSize()
    {
        RectTransform parent = Parent400x200();
        RectTransform child = Rect("Child", parent);
        child.anchorMin = Vector2.zero;
        child.anchorMax = new Vector2(1f, 1f);
        child.offsetMin = new Vector2(10, 10);
        child.offsetMax = new Vector2(-10, -10);
        // Added after the child is laid out, so the setup above is not counted.
        var probe = child.sceneObject.AddComponent<DimensionProbe>();
        RectTransform corner = Rect("Corner", parent);
        corner.anchorMin = corner.anchorMax = new Vector2(1f, 1f);
        corner.anchoredPosition = new Vector2(-20, -30);

        parent.sizeDelta = new Vector2(600, 300);

        Assert.Equal(1, probe.Calls);
        // The offsets take 10 off each side: 600 - 20 and 300 - 20.
        Near(new Vector2(580, 280), child.rect.size);
        Near(new Vector2(-20, -30), corner.anchoredPosition);
        // The parent's upper right corner is now (300, 150), and the unchanged anchored position
        // of (-20, -30) is measured from it.
        Near(new Vector3(280, 120, 0), corner.localPosition);
        parent.anchoredPosition = new Vector2(5, 5);
        // Moving the parent changes no size, so no further callback comes.
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public void WorldCornersFollowARotatedAndScaledParent()
    {
        RectTransform parent = Parent400x200();
        parent.position = new Vector3(100, 50, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 3, 1);
        RectTransform child = Rect("Child", parent);
        // With the pivot in its lower left corner, the child covers x 10..110 and y 5..45 in the
        // parent's space.
        child.pivot = Vector2.zero;
        child.sizeDelta = new Vector2(100, 40);
        child.anchoredPosition = new Vector2(10, 5);

        var world = new Vector3[4];
        child.GetWorldCorners(world);

        // Parent space (x, y) -> scale (2x, 3y) -> 90 degrees about z (-3y, 2x) -> + (100, 50).
        Near(new Vector3(85, 70, 0), world[0]);
        Near(new Vector3(-35, 70, 0), world[1]);
        Near(new Vector3(-35, 270, 0), world[2]);
        Near(new Vector3(85, 270, 0), world[3]);
    }

    [Fact]
    public void ParentingKeepsTheAnchoredPositionOrTheWorldPosition()
    {
        RectTransform a = Parent400x200();
        RectTransform b = Rect("B");
        b.sizeDelta = new Vector2(100, 100);
        b.position = new Vector3(1000, 0, 0);
        RectTransform child = Rect("Child", a);
        child.anchorMin = child.anchorMax = Vector2.zero;
        child.anchoredPosition = new Vector2(20, 30);

        child.SetParent(b, false);
        Near(new Vector2(20, 30), child.anchoredPosition);
        // With false the anchored position is kept and the pose recomputed: the lower left corner
        // of B is (-50, -50), plus (20, 30).
        Near(new Vector3(-30, -20, 0), child.localPosition);

        Vector3 world = child.position;
        child.SetParent(a, true);
        Near(world, child.position);
        // With true the world point (970, -20) stays, so the anchored position is worked back from
        // the lower left corner of the first parent, (-200, -100), giving (1170, 80).
        Near(new Vector2(1000 - 30 + 200, -20 + 100), child.anchoredPosition);
    }

    [Fact]
    public void AUiComponentUpgradesAPlainTransformKeepingItsPoseAndChildren()
    {
        var o = new SceneObject("Panel");
        o.transform.localPosition = new Vector3(3, 4, 5);
        o.transform.localEulerAngles = new Vector3(0, 0, 30);
        o.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.transform.SetParent(o.transform, false);

        var image = o.AddComponent<Image>();

        // An object cannot change its type, so the upgrade puts a new transform in place of the
        // old one. A reference taken before AddComponent would be to the old object.
        var rt = Assert.IsType<RectTransform>(o.transform);
        Assert.Same(rt, image.rectTransform);
        Near(new Vector3(3, 4, 5), rt.localPosition);
        Near(new Vector3(0, 0, 30), rt.localEulerAngles);
        Near(new Vector3(2, 2, 2), rt.localScale);
        // With no parent the anchored position equals the x and y of the local position.
        Near(new Vector2(3, 4), rt.anchoredPosition);
        // Existing children must be attached to the new transform.
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(1, rt.childCount);
        Assert.NotNull(image.canvasRenderer);
        Assert.IsType<RectTransform>(new SceneObject("Made", typeof(Image)).transform);
        // The upgrade depends on the component: a CanvasGroup leaves the plain transform alone.
        Assert.IsType<Transform>(new SceneObject("Plain", typeof(CanvasGroup)).transform);
    }

    [Fact]
    public void AClonePlacedUnderAnotherParentReDerivesItsPositionFromItsAnchors()
    {
        RectTransform a = Parent400x200();
        RectTransform src = Rect("Item", a);
        src.anchorMin = src.anchorMax = new Vector2(1, 1);
        src.pivot = new Vector2(1, 1);
        src.sizeDelta = new Vector2(50, 20);
        src.anchoredPosition = new Vector2(-5, -5);
        RectTransform inner = Rect("Inner", src);
        inner.anchorMin = Vector2.zero;
        inner.anchorMax = Vector2.one;
        inner.sizeDelta = new Vector2(-4, -4);

        RectTransform b = Rect("B");
        b.sizeDelta = new Vector2(100, 60);
        var copy = Object.Instantiate(src.sceneObject, b, false);

        var rt = (RectTransform)copy.transform;
        // The anchored position survives the move, and the local position is worked out anew from
        // the upper right corner (50, 30) of B: (45, 25). Keeping the source's local position
        // would give (195, 95).
        Near(new Vector2(-5, -5), rt.anchoredPosition);
        Near(new Vector2(50, 20), rt.rect.size);
        Near(new Vector3(45, 25, 0), rt.localPosition);
        var innerCopy = (RectTransform)rt.GetChild(0);
        Near(new Vector2(46, 16), innerCopy.rect.size);
        // Local positions are relative to the parent's pivot, here its upper right corner, so the
        // middle of the 50 x 20 item is (-25, -10).
        Near(new Vector3(-25, -10, 0), innerCopy.localPosition);

        var placed = Object.Instantiate(src.sceneObject, new Vector3(7, 8, 0), Quaternion.identity, b);
        // A position given to Instantiate is a world position and wins over the anchors.
        Near(new Vector3(7, 8, 0), placed.transform.position);
    }

    [Fact]
    public void ATemplateStoresRectMembersAndSettlesThePoseOnceEveryRectIsKnown()
    {
        // The child comes first in the list and its parent's size is set after it: the pose must still settle.
        const string json = """
            {"template":1,"root":0,"objects":[
              {"id":2,"name":"Button","parent":0,
               "transform":{"rect":true,"pos":[0,0,4],"anchorMin":[1,0],"anchorMax":[1,0],"pivot":[1,0],
                            "sizeDelta":[80,30],"anchoredPosition":[-10,10]},
               "components":[{"id":3,"type":"RawImage","fields":{"uvRect":{"x":0,"y":0,"width":0.5,"height":1}}}]},
              {"id":4,"name":"Label","parent":0,"transform":{"rect":true,"pos":[12,-7,0]}},
              {"id":0,"name":"Panel","parent":-1,"transform":{"rect":true,"sizeDelta":[300,100]}}]}
            """;
        // The template refers to no other assets, so the resolver can return null for any request.
        SceneObject root = TemplateBuilder.BuildTemplate(Encoding.UTF8.GetBytes(json), (_, _) => null, "test", out string error);
        Assert.Null(error);

        // The checks run on a clone, so the stored rect members have to survive both the build and
        // the copy.
        var copy = Object.Instantiate(root);
        var panel = Assert.IsType<RectTransform>(copy.transform);
        Near(new Vector2(300, 100), panel.rect.size);
        var button = (RectTransform)panel.Find("Button");
        Near(new Vector2(1, 0), button.anchorMin);
        Near(new Vector2(-10, 10), button.anchoredPosition);
        // The lower right corner of the 300 x 100 panel is (150, -50), plus (-10, 10). Only z
        // comes from "pos", whose x and y give way to the anchored position.
        Near(new Vector3(140, -40, 4), button.localPosition);
        Assert.Equal(0.5f, button.GetComponent<RawImage>().uvRect.width);
        var label = (RectTransform)panel.Find("Label");
        Near(new Vector3(12, -7, 0), label.localPosition);
        // The label stores no anchored position, so x and y of "pos" supply it. The anchors are
        // central, so both values agree.
        Near(new Vector2(12, -7), label.anchoredPosition);
    }

    /// <summary>
    /// Counts the size callbacks that reach a behaviour on the same object.
    /// </summary>
    private sealed class DimensionProbe : UIBehaviour
    {
        public int Calls { get; private set; }

        protected override void OnRectTransformDimensionsChange() => Calls++;
    }
}
