/*
 * Checks canvas behaviour from object state, with no pixels involved: scaling to the screen,
 * nesting, drawing order, mesh rebuilding, group alpha and sprite sizing. The tests set properties
 * and then separate what changes at once from what waits for Step, which runs a frame. UseScreen
 * steps by itself, whereas ScaledCanvas returns a canvas whose scale is not yet worked out. Where
 * a test asserts without a Step in between, the immediate effect is the point, so adding one would
 * weaken it.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public sealed class CanvasTests : HostedTest
{
    private void UseScreen(int width, int height)
    {
        // The step lets canvases that already exist pick up the new size, so callers may assert
        // straight after this method.
        Host.SetDeviceProfile(new DeviceProfile { ScreenWidth = width, ScreenHeight = height });
        Step();
    }

    /// <summary>
    /// Match 0 scales by width against 1920 and match 1 by height against 1080. The caller must
    /// Step before reading the scale.
    /// </summary>
    private static (Canvas Canvas, CanvasScaler Scaler) ScaledCanvas(float match)
    {
        var o = new SceneObject("Canvas");
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = match;
        return (canvas, scaler);
    }

    /// <summary>
    /// The canvas size is the screen divided by the scale: 2160 / 1920 = 1.125 and 1080 / 1.125 =
    /// 960. A match of one half blends the two ratios geometrically: for 1080 by 1920 they are
    /// 0.5625 and 1.7778, whose product has root 1, while a plain average would give 1.17.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f, 1920f, 1080f)]
    [InlineData(2160, 1080, 1f, 1f, 2160f, 1080f)]
    [InlineData(2160, 1080, 0f, 1.125f, 1920f, 960f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f, 1920f, 1080f)]
    [InlineData(2340, 1080, 1f, 1f, 2340f, 1080f)]
    [InlineData(1080, 1920, 0f, 0.5625f, 1920f, 3413.3333f)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080f, 1920f)]
    public void MatchWidthOrHeightScalesTheRootCanvas(int w, int h, float match, float scale, float uiWidth, float uiHeight)
    {
        UseScreen(w, h);
        var (canvas, _) = ScaledCanvas(match);
        Step();

        Assert.Equal(scale, canvas.scaleFactor, 4);
        Vector2 size = ((RectTransform)canvas.transform).sizeDelta;
        Assert.Equal(uiWidth, size.x, 2);
        Assert.Equal(uiHeight, size.y, 2);
        Assert.Equal(scale, canvas.transform.lossyScale.x, 4);
    }

    [Fact]
    public void ANewMatchTakesEffectAtTheNextUpdateAndTheCanvasFollowsTheScreen()
    {
        UseScreen(2160, 1080);
        var (canvas, scaler) = ScaledCanvas(0f);
        var rt = (RectTransform)canvas.transform;
        Step();
        Assert.Equal(1920f, rt.sizeDelta.x, 2);
        scaler.matchWidthOrHeight = 1f;
        // Setting the match alone leaves the old size in place; only the following Step applies
        // it.
        Assert.Equal(1920f, rt.sizeDelta.x, 2);
        Step();
        Assert.Equal(2160f, rt.sizeDelta.x, 2);

        UseScreen(2340, 1080);
        // Matching height gives 1080 / 1080 = 1, so the canvas takes the screen's full width;
        // UseScreen has already stepped.
        Assert.Equal(2340f, rt.sizeDelta.x, 2);
        scaler.enabled = false;
        // Disabling the scaler resets the factor at once, without a frame.
        Assert.Equal(1f, canvas.scaleFactor);
        Step();
        Assert.Equal(new Vector2(2340, 1080), rt.sizeDelta);
    }

    [Fact]
    public void NestedCanvasesReportTheirRootAndItsScale()
    {
        var (root, _) = ScaledCanvas(1f);
        var nestedObject = new SceneObject("Nested");
        nestedObject.transform.SetParent(root.transform, false);
        var nested = nestedObject.AddComponent<Canvas>();
        Step();

        Assert.True(root.isRootCanvas);
        Assert.False(nested.isRootCanvas);
        Assert.Same(root, nested.rootCanvas);
        Assert.Equal(root.scaleFactor, nested.scaleFactor);
        // Root status is worked out from enabled canvases, so the nested one becomes a root
        // without a Step.
        root.enabled = false;
        Assert.True(nested.isRootCanvas);
    }

    /// <summary>
    /// The expected strings show that Default draws first, then Back, then Top, whatever the names
    /// suggest. Layer outweighs order: in the third case A has order -10 but sits in Top and so
    /// comes last. Equal layer and order fall back to hierarchy, as A before B in the fourth.
    /// </summary>
    [Theory]
    // Canvases "A", "B", "C" in hierarchy order: (layer name, order) each; the drawing order expected.
    [InlineData("Default", 0, "Default", 0, "Default", 0, "ABC")]
    [InlineData("Default", 5, "Default", 1, "Default", 3, "BCA")]
    [InlineData("Top", -10, "Default", 50, "Back", 99, "BCA")]
    [InlineData("Back", 2, "Back", 2, "Default", 7, "CAB")]
    public void CanvasesOverTheScreenDrawBySortingLayerThenOrderThenHierarchy(string la, int oa, string lb, int ob, string lc, int oc,
        string expected)
    {
        SortingLayer.Define("Back", "Top");
        // ToArray at the end forces the lazy Select to run now, so the canvases exist, in A, B, C
        // order, before the Step.
        var canvases = new[] { ("A", la, oa), ("B", lb, ob), ("C", lc, oc) }.Select(e =>
        {
            var c = new SceneObject(e.Item1).AddComponent<Canvas>();
            c.sortingLayerID = SortingLayer.NameToID(e.Item2);
            c.sortingOrder = e.Item3;
            return c;
        }).ToArray();
        Step();

        var drawn = new List<Canvas>();
        // Passing null instead of a camera collects the canvases that draw over the screen.
        CanvasRenderLoop.Collect(null, drawn);

        Assert.Equal(expected, string.Concat(drawn.Select(c => c.name)));
    }

    [Fact]
    public void GraphicsRebuildTheirMeshInTheCanvasStepAndGetTheirDrawDepth()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var first = new SceneObject("First", typeof(RawImage)).GetComponent<RawImage>();
        first.transform.SetParent(canvasObject.transform, false);
        var second = new SceneObject("Second", typeof(Image)).GetComponent<Image>();
        second.transform.SetParent(canvasObject.transform, false);
        var inner = new SceneObject("Inner", typeof(Image)).GetComponent<Image>();
        // Parented last but under First, so it shows that depth follows the tree and not the order
        // of creation.
        inner.transform.SetParent(first.transform, false);
        var overObject = new SceneObject("Over");
        overObject.transform.SetParent(canvasObject.transform, false);
        var over = overObject.AddComponent<Canvas>();
        over.overrideSorting = true;
        over.sortingOrder = 3;
        var top = new SceneObject("Top", typeof(Image)).GetComponent<Image>();
        top.transform.SetParent(overObject.transform, false);
        first.uvRect = new Rect(0, 0, 0.5f, 1);
        ((RectTransform)first.transform).sizeDelta = new Vector2(40, 20);

        int rebuilt = 0;
        Action count = () => rebuilt++;
        // The event is static, so the handler is removed in the finally below; otherwise it would
        // go on counting for later tests.
        Canvas.willRenderCanvases += count;
        try
        {
            Step();
        }
        finally
        {
            Canvas.willRenderCanvases -= count;
        }

        // One frame raises the event once, although the scene holds two canvases.
        Assert.Equal(1, rebuilt);
        // Depth numbers a canvas's graphics parent first, then children, then siblings: First 0,
        // Inner 1, Second 2. Top restarts at 0 because Over overrides sorting and numbers its own
        // graphics.
        Assert.Equal(new[] { 0, 1, 2, 0 }, new[] { first.depth, inner.depth, second.depth, top.depth });
        Mesh mesh = first.canvasRenderer.GetMesh();
        // The 40 by 20 rectangle around its centre, clockwise from the bottom left; vertex 2 is
        // the top right, whose u is the right edge of uvRect, 0.5.
        Assert.Equal(new[] { new Vector3(-20, -10, 0), new Vector3(-20, 10, 0), new Vector3(20, 10, 0), new Vector3(20, -10, 0) },
            mesh.vertices);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.triangles);
        Assert.Equal(0.5f, mesh.uv[2].x);
        Assert.Same(Texture2D.whiteTexture, first.canvasRenderer.GetTexture());

        var overlays = new List<Canvas>();
        CanvasRenderLoop.Collect(null, overlays);
        Assert.Equal(new[] { canvas, over }, overlays);

        second.sceneObject.SetActive(false);
        Step();
        // A graphic that no longer draws gives up its depth and its mesh.
        Assert.Equal(-1, second.depth);
        Assert.Null(second.canvasRenderer.GetMesh());
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaAndTellTheUiBelow()
    {
        var outer = new SceneObject("Outer", typeof(RectTransform));
        var group = outer.AddComponent<CanvasGroup>();
        var inner = new SceneObject("Inner", typeof(RectTransform));
        inner.transform.SetParent(outer.transform, false);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        var image = new SceneObject("Image", typeof(Image)).GetComponent<Image>();
        image.transform.SetParent(inner.transform, false);
        // Added once the hierarchy is complete, so its count starts with the alpha changes below:
        // one call for each group.
        var probe = image.sceneObject.AddComponent<GroupProbe>();

        group.alpha = 0.5f;
        innerGroup.alpha = 0.5f;
        Assert.Equal(2, probe.Calls);
        Assert.Equal(0.25f, image.canvasRenderer.GetInheritedAlpha(), 5);
        innerGroup.ignoreParentGroups = true;
        // Ignoring parents leaves only the inner group's 0.5 in the product, where 0.5 x 0.5 =
        // 0.25 stood before.
        Assert.Equal(0.5f, image.canvasRenderer.GetInheritedAlpha(), 5);
        group.blocksRaycasts = false;
        // The outer group blocks nothing here, because the walk upwards stops at the inner group
        // that ignores its parents.
        Assert.True(CanvasGroup.AllowsRaycasts(image.transform));
        innerGroup.ignoreParentGroups = false;
        Assert.False(CanvasGroup.AllowsRaycasts(image.transform));
    }

    [Fact]
    public void ImagesTakeTheirSpritesSizeAndPixelsPerUnit()
    {
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.referencePixelsPerUnit = 50f;
        var tex = new Texture2D(64, 32);
        Sprite sprite = Sprite.Create(tex, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f), 100f);
        var image = new SceneObject("Image", typeof(Image)).GetComponent<Image>();
        image.transform.SetParent(canvasObject.transform, false);
        image.sprite = sprite;
        image.pixelsPerUnitMultiplier = 2f;

        // The sprite's 100 over the canvas's 50, times the multiplier 2, is 4.
        Assert.Equal(4f, image.pixelsPerUnit);
        image.SetNativeSize();
        // Native size divides 32 by 16 by 100 / 50 = 2 and leaves the multiplier out; with it the
        // result would be 8 by 4.
        Assert.Equal(new Vector2(16, 8), ((RectTransform)image.transform).sizeDelta);
        Assert.Same(tex, image.mainTexture);
        Assert.False(image.hasBorder);
        image.fillAmount = 3f;
        Assert.Equal(1f, image.fillAmount);

        ((RectTransform)image.transform).sizeDelta = new Vector2(100, 100);
        image.preserveAspect = true;
        Step();
        Vector3[] v = image.canvasRenderer.GetMesh().vertices;
        // A 2:1 sprite kept in shape inside 100 by 100 becomes 100 by 50, hence half extents of 50
        // and 25.
        Assert.Equal(new Vector3(-50, -25, 0), v[0]);
        Assert.Equal(new Vector3(50, 25, 0), v[2]);
        // The sprite takes 32 of 64 texels across and 16 of 32 up, so its top right corner has uv
        // (0.5, 0.5).
        Assert.Equal(new Vector2(0.5f, 0.5f), image.canvasRenderer.GetMesh().uv[2]);
    }

    private sealed class GroupProbe : UIBehaviour
    {
        /// <summary>
        /// Counts group change notices, so a test can tell how many property changes reached this
        /// object.
        /// </summary>
        public int Calls { get; private set; }

        protected override void OnCanvasGroupChanged() => Calls++;
    }
}
