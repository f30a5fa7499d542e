/*
 * Checks a merge helper that measures a rectangle's children and fits the rectangle around them, a
 * component that follows a linked transform, and two components that log positions. Each test
 * opens its own WidgetRun, builds nodes in it, and then either calls the static helpers directly
 * or steps frames so that the components run. The logging tests replace the static
 * CustomDebug.LogError delegate with one that fills a list, and restore the saved delegate in a
 * finally block so that a failed step does not leave the replacement in place for later tests.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using UIMergeRectSpace;

namespace Quorvane.Host.Tests.UI;

/// <summary>The children's box and the rectangle fitting of the merge helper, the follower and the two debug loggers.</summary>
[Collection(EngineCollection.Name)]
public sealed class LayoutHelperTests
{
    /// <summary>
    /// The zero pivot makes (x, y) the box's lower-left corner in the parent's space: (20, -5) with
    /// size 10 x 10 covers 20..30 and -5..5.
    /// </summary>
    private static RectTransform Box(WidgetRun run, RectTransform parent, float x, float y, float w, float h)
    {
        RectTransform rt = run.Node("Box" + parent.childCount, 0, 0, w, h, parent);
        rt.pivot = Vector2.zero;
        rt.localPosition = new Vector3(x, y, 0);
        return rt;
    }

    /// <summary>
    /// Each row lists boxes as x, y, width, height, then the expected lowest and highest corners.
    /// In the last row the right edges are -20 and -6 and the tops 15 and 42, so the highest corner
    /// is (-6, 42), its two parts taken separately.
    /// </summary>
    public static TheoryData<float[][], Vector2, Vector2> Boxes => new()
    {
        { new float[0][], Vector2.zero, Vector2.zero },
        { new[] { new float[] { 0, 0, 10, 10 }, new float[] { 20, -5, 10, 10 } }, new Vector2(0, -5), new Vector2(30, 10) },
        // A box exactly at zero leaves the running corners at zero: the next box is taken whole.
        { new[] { new float[] { 0, 0, 0, 0 }, new float[] { 5, 6, 3, 3 } }, new Vector2(5, 6), new Vector2(8, 9) },
        { new[] { new float[] { -40, 10, 20, 5 }, new float[] { -10, 12, 4, 30 } }, new Vector2(-40, 10), new Vector2(-6, 42) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void TheChildrensBoxSpansTheirCorners(float[][] boxes, Vector2 min, Vector2 max)
    {
        using var run = new WidgetRun();
        RectTransform self = run.Node("Self", 0, 0, 100, 100);
        foreach (float[] b in boxes) Box(run, self, b[0], b[1], b[2], b[3]);
        // An inactive child must not count: with it, the highest corner of each row would become
        // (510, 510).
        RectTransform hidden = Box(run, self, 500, 500, 10, 10);
        hidden.sceneObject.SetActive(false);

        Vector2[] box = UIMergeRect.GetChildrenRect(self);
        Assert.Equal(new[] { min, max }, box);
        Assert.Equal(max - min, UIMergeRect.GetBoxSize(self));
        // A null rectangle gives the same two zero corners as one without children.
        Assert.Equal(new[] { Vector2.zero, Vector2.zero }, UIMergeRect.GetChildrenRect(null));
    }

    [Fact]
    public void TheChildrensBoxRunsTheFittersBelowFirstAndIgnoresScale()
    {
        using var run = new WidgetRun();
        RectTransform self = run.Node("Self", 0, 0, 100, 100);
        RectTransform child = Box(run, self, 0, 0, 10, 10);
        child.localScale = new Vector3(3, 3, 1);
        var e = child.sceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = 40;
        e.preferredHeight = 20;
        var fitter = child.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        // No frame is stepped after the fitter is added, so the call itself has to bring the child
        // from 10 x 10 to its preferred 40 x 20. Applying the scale of 3 would give (120, 60)
        // instead.
        Assert.Equal(new[] { Vector2.zero, new Vector2(40, 20) }, UIMergeRect.GetChildrenRect(self));
        // (0, 1) names the top-left corner. The child sits at the origin with a zero pivot, so the
        // answer is its fitted height alone, again without the scale.
        Assert.Equal(new Vector3(0, 20, 0), UIMergeRect.GetVertexPos(child, 0f, 1f));
    }

    /// <summary>
    /// cx and cy are the fractions across and up the rectangle of the corner that the anchor names,
    /// so LeftTop is (0, 1).
    /// </summary>
    [Theory]
    [InlineData(MergeAnchor.LeftTop, 0f, 1f)]
    [InlineData(MergeAnchor.RightBottom, 1f, 0f)]
    [InlineData(MergeAnchor.LeftBottom, 0f, 0f)]
    [InlineData(MergeAnchor.RightTop, 1f, 1f)]
    public void MergeRectFitsTheRectangleAroundItsChildrenWithTheMarginKeepingTheCorner(MergeAnchor anchor, float cx, float cy)
    {
        using var run = new WidgetRun();
        RectTransform self = run.Node("Self", 30, -20, 100, 100);
        RectTransform a = Box(run, self, 10, -20, 20, 20);
        RectTransform b = Box(run, self, 40, 5, 10, 10);
        Vector3 apart = b.position - a.position;
        // The corner is compared in world space, because the fit changes the rectangle's size and
        // its local numbers alone would not show whether the corner stayed put.
        Vector3 corner = self.parent.TransformPoint(UIMergeRect.GetVertexPos(self, new Vector2(cx, cy)));

        Vector2 size = UIMergeRect.MergeRect(self, anchor, new RectOffset(2, 3, 4, 5));

        // The children span 10..50 and -20..15: 40 x 35, plus the margins 5 and 9.
        Assert.Equal(new Vector2(45, 44), size);
        Assert.Equal(new Vector2(45, 44), self.rect.size);
        Vector3 cornerAfter = self.parent.TransformPoint(UIMergeRect.GetVertexPos(self, new Vector2(cx, cy)));
        Assert.True((corner - cornerAfter).magnitude < 0.01f, anchor + ": corner moved from " + corner + " to " + cornerAfter);
        Assert.True((b.position - a.position - apart).magnitude < 0.01f, anchor + ": the children moved apart");
        // The children moved as one to lie inside the rectangle with the margin on every side.
        Vector2[] box = UIMergeRect.GetChildrenRect(self);
        Rect r = self.rect;
        // The gaps are listed left, right, top, bottom, the order of the RectOffset arguments.
        // Rounding to two decimals absorbs the float error of moving the children.
        Assert.Equal(new[] { 2f, 3f, 4f, 5f }, new[] { box[0].x - r.xMin, r.xMax - box[1].x, r.yMax - box[1].y, box[0].y - r.yMin }.Select(v => MathF.Round(v, 2)));
        Assert.Equal(Vector2.zero, UIMergeRect.MergeRect(self, (MergeAnchor)9, null));
    }

    [Fact]
    public void AFollowerTakesTheLinkedPositionExceptOnBoundAxesAndItsDirection()
    {
        using var run = new WidgetRun();
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(5, 6, 7);
        target.transform.rotation = Quaternion.Euler(0, 90, 0);
        var follower = new SceneObject("Follower");
        follower.transform.position = new Vector3(1, 2, 3);
        var link = follower.AddComponent<TranPointLink>();
        link.linkTran = target.transform;
        link.bindPosY = true;
        run.Step();

        // bindPosY keeps the follower's own y of 2, while x and z come from the target. The
        // target's yaw of 90 degrees turns forward from +z to +x.
        Assert.Equal(new Vector3(5, 2, 7), follower.transform.position);
        Assert.True((follower.transform.forward - new Vector3(1, 0, 0)).magnitude < 1e-4f);
        // With bindEugles off, the follower takes the angles in eugles, 45 degrees here, instead
        // of the target's 90.
        link.bindEugles = false;
        link.eugles = new Vector3(0, 45, 0);
        run.Step();
        Assert.True((follower.transform.eulerAngles - new Vector3(0, 45, 0)).magnitude < 1e-3f);
    }

    [Fact]
    public void TheBulletLoggerWritesTheImagesLocalPositionWhenItMoves()
    {
        using var run = new WidgetRun();
        RectTransform rt = run.Node("Bullet", 0, 0, 10, 10, null, typeof(Image));
        rt.localPosition = new Vector3(1.5f, -2, 0);
        rt.sceneObject.AddComponent<UIBulletPos>();
        var lines = new List<string>();
        Action<object> saved = CustomDebug.LogError;
        CustomDebug.LogError = o => lines.Add(o.ToString());
        try
        {
            // Three steps at one position must give a single line; the move before the fourth step
            // gives the second.
            run.Step(3);
            rt.localPosition = new Vector3(4, 5, 0);
            run.Step();
        }
        finally
        {
            CustomDebug.LogError = saved;
        }
        Assert.Equal(new[] { "(1.5,-2,0)", "(4,5,0)" }, lines);
    }

    [Fact]
    public void TheFrustumCornersLieAtTheDistanceAndThePressLogsThem()
    {
        using var run = new WidgetRun();
        var camObject = SceneObject.Find("Main Camera");
        var cam = camObject.GetComponent<Camera>();
        cam.fieldOfView = 90f;
        camObject.transform.position = new Vector3(0, 0, -10);
        Vector3[] c = UIScreenPos.GetCameraForPositionByDistance(10f);
        // At a 90 degree field of view the half height equals the distance, as tan 45 is 1, so the
        // corners lie 10 up or down and 10 times the aspect to the sides. The camera at z = -10
        // puts that plane at z = 0.
        float w = cam.aspect * 10f;
        Assert.True((c[0] - new Vector3(-w, 10, 0)).magnitude < 1e-3f, c[0].ToString());
        Assert.True((c[3] - new Vector3(w, -10, 0)).magnitude < 1e-3f, c[3].ToString());

        var logger = new SceneObject("Logger").AddComponent<UIScreenPos>();
        logger.monkey = new SceneObject("Monkey");
        run.Step(2);
        var lines = new List<string>();
        Action<object> saved = CustomDebug.LogError;
        CustomDebug.LogError = o => lines.Add(o.ToString());
        try
        {
            run.Step();
            run.Pointer.PointerDown(0, 0);
            run.Step();
            run.Step();
        }
        finally
        {
            CustomDebug.LogError = saved;
        }
        // The pointer goes down once and two steps follow without a release, yet only four lines
        // are expected: one per corner, for the press and not for each held frame.
        Assert.True(lines.Count == 4, string.Join(" | ", lines));
        Assert.Equal("获得坐标：0---(-17.78, 10.00, 0.00)", lines[0]);
        Assert.StartsWith("获得坐标：0---(", lines[0]);
        Assert.StartsWith("获得坐标：3---(", lines[3]);
    }
}
