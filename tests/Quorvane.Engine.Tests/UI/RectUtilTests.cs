/*
 * Checks RectUtil's conversions between screen pixels, world points and a rectangle's local points
 * under set-ups that change the arithmetic: an orthographic camera canvas, a perspective camera
 * facing a free-standing rectangle, and an overlay canvas. A last test covers the snapping of a
 * rectangle to whole pixels. Each test builds its own scene objects and compares the results with
 * numbers derived from the screen size the constructor asks for. No frame is stepped between
 * set-up and checks, so canvas and panel transforms must be current as soon as they are read.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

public sealed class RectUtilTests : HostedTest
{
    /// <summary>
    /// The expected values rest on this size: the screen centre is pixel (960, 540) and the aspect
    /// ratio is 16:9.
    /// </summary>
    public RectUtilTests() : base(new EngineOptions { FixedStep = 0.02f, Width = 1920, Height = 1080 })
    {
    }

    /// <summary>
    /// Takes Vector2, so a world point passed in loses its z and is compared in x and y only.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-2f) =>
        Assert.True(MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps,
            "expected " + expected + " got " + actual);

    /// <summary>A camera canvas seen by an orthographic camera whose size is half the UI height, and a 200 x 100 panel on it.</summary>
    private static (Camera Cam, RectTransform Panel, Canvas Canvas) OrthographicUi()
    {
        var camObject = new SceneObject("UICamera");
        camObject.transform.position = new Vector3(0, 0, -500);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        // Half of 1080, so the view is 1080 world units high and one unit covers one pixel.
        cam.orthographicSize = 540f;
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.Camera;
        canvas.worldCamera = cam;
        var panel = (RectTransform)new SceneObject("Panel", typeof(RectTransform)).transform;
        panel.SetParent(canvasObject.transform, false);
        panel.sizeDelta = new Vector2(200, 100);
        // Centres the panel on pixel (960 + 300, 540 + 200) = (1260, 740), so it covers x 1160 to
        // 1360 and y 690 to 790.
        panel.anchoredPosition = new Vector2(300, 200);
        return (cam, panel, canvas);
    }

    [Fact]
    public void ACameraCanvasMakesOneUiUnitOneWorldUnitInFrontOfItsCamera()
    {
        var (_, panel, canvas) = OrthographicUi();
        var rt = (RectTransform)canvas.transform;
        Assert.Equal(new Vector2(1920, 1080), rt.sizeDelta);
        // The camera stands at z -500 and the canvas plane lies 100 units ahead of it.
        Assert.Equal(new Vector3(0, 0, -400), rt.position);
        Assert.Equal(Vector3.one, rt.lossyScale);
        Assert.Equal(new Vector3(300, 200, -400), panel.position);
    }

    /// <summary>
    /// The rows are the panel's centre, two points one pixel inside opposite corners, and two
    /// points one pixel beyond the right and top edges. Local values are offsets from the centre,
    /// such as 1359 - 1260 = 99.
    /// </summary>
    [Theory]
    [InlineData(1260f, 740f, true, 0f, 0f)]
    [InlineData(1359f, 789f, true, 99f, 49f)]
    [InlineData(1161f, 691f, true, -99f, -49f)]
    [InlineData(1361f, 740f, false, 101f, 0f)]
    [InlineData(1260f, 791f, false, 0f, 51f)]
    public void AnOrthographicCameraMapsScreenPointsOntoThePanel(float sx, float sy, bool inside, float lx, float ly)
    {
        var (cam, panel, _) = OrthographicUi();
        var screen = new Vector2(sx, sy);

        Assert.Equal(inside, RectUtil.RectangleContainsScreenPoint(panel, screen, cam));
        // Succeeds for the outside rows too, because the ray is met with the rectangle's plane and
        // not with its edges.
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(panel, screen, cam, out Vector2 local));
        Near(new Vector2(lx, ly), local);
        Assert.True(RectUtil.ScreenPointToWorldPointInRectangle(panel, screen, cam, out Vector3 world));
        // The camera sits at x = y = 0, so a world point is the pixel's offset from the screen
        // centre.
        Near(new Vector2(sx - 960, sy - 540), world);
        Near(screen, RectUtil.WorldToScreenPoint(cam, world));
    }

    [Fact]
    public void APerspectiveCameraMapsOntoATurnedWorldRectangle()
    {
        var camObject = new SceneObject("Eye");
        var cam = camObject.AddComponent<Camera>();
        // At 90 degrees the half-height of the view equals the distance, which is 10 units at the
        // board.
        cam.fieldOfView = 90f;
        var rectObject = new SceneObject("Board", typeof(RectTransform));
        var board = (RectTransform)rectObject.transform;
        board.sizeDelta = new Vector2(20, 20);
        board.position = new Vector3(0, 0, 10);

        // Screen 1920 x 1080, 90 degrees vertical: (5, 5, 10) sits 5/10 of the half-height up.
        Vector2 screen = cam.WorldToScreenPoint(new Vector3(5, 5, 10));
        // Horizontally 5 / 10 / (16 / 9) * 960 = 270, so the pixel is (1230, 810).
        Near(new Vector2(960 + 5f / 10f / (1920f / 1080f) * 960f, 540 + 270), screen);
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(board, screen, cam, out Vector2 local));
        Near(new Vector2(5, 5), local);
        Assert.True(RectUtil.RectangleContainsScreenPoint(board, screen, cam));

        // Turned 60 degrees about y: the hit is on the turned plane, measured along its own x axis.
        board.eulerAngles = new Vector3(0, 60, 0);
        // Starting from a local point and projecting it gives the expected answer without working
        // out the turned plane by hand.
        Vector3 target = board.TransformPoint(new Vector3(-6, 3, 0));
        screen = cam.WorldToScreenPoint(target);
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(board, screen, cam, out local));
        Near(new Vector2(-6, 3), local);
        Assert.True(RectUtil.ScreenPointToWorldPointInRectangle(board, screen, cam, out Vector3 world));
        Assert.True((world - target).magnitude < 1e-2f);

        // A flattened z scale does not matter; a flattened x scale cannot be inverted.
        board.localScale = new Vector3(2, 1, 0);
        // With x scaled by 2, local 4 lies 8 world units along the board's axis; the conversion
        // must divide the scale out again.
        screen = cam.WorldToScreenPoint(board.TransformPoint(new Vector3(4, -2, 0)));
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(board, screen, cam, out local));
        Near(new Vector2(4, -2), local);
        // At x scale 0 all local x values fall on one line, so no single local point can be
        // answered and both calls report false.
        board.localScale = new Vector3(0, 1, 1);
        Assert.False(RectUtil.ScreenPointToLocalPointInRectangle(board, screen, cam, out _));
        Assert.False(RectUtil.RectangleContainsScreenPoint(board, screen, cam));

        // Looking away, the ray never meets the plane.
        board.localScale = Vector3.one;
        // The camera at the origin looks along +z, and the central pixel's ray would reach this
        // plane only at a negative distance.
        board.position = new Vector3(0, 0, -10);
        Assert.False(RectUtil.ScreenPointToLocalPointInRectangle(board, new Vector2(960, 540), cam, out _));
    }

    [Fact]
    public void AnOverlayCanvasMapsScreenPixelsStraightWhateverTheCamera()
    {
        var cam = new SceneObject("Far").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -1000);
        var canvasObject = new SceneObject("Overlay");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleFactor = 2f;
        var rt = (RectTransform)canvasObject.transform;
        // The two equal pairs differ in meaning: the size is 1920 x 1080 pixels divided by the
        // scale factor 2, the position is the screen centre in pixels.
        Assert.Equal(new Vector2(960, 540), rt.sizeDelta);
        Assert.Equal(new Vector3(960, 540, 0), rt.position);

        var panel = (RectTransform)new SceneObject("Panel", typeof(RectTransform)).transform;
        panel.SetParent(rt, false);
        // Anchors and pivot at zero put the panel's lower left corner on pixel (0, 0); at scale 2
        // its 100 x 50 units cover 200 x 100 pixels.
        panel.anchorMin = panel.anchorMax = Vector2.zero;
        panel.pivot = Vector2.zero;
        panel.sizeDelta = new Vector2(100, 50);

        Assert.True(RectUtil.RectangleContainsScreenPoint(panel, new Vector2(199, 99), cam));
        Assert.False(RectUtil.RectangleContainsScreenPoint(panel, new Vector2(201, 50), cam));
        // A null camera means screen pixels are used as world positions; (50, 20) divided by the
        // scale 2 is (25, 10).
        Assert.True(RectUtil.ScreenPointToLocalPointInRectangle(panel, new Vector2(50, 20), null, out Vector2 local));
        Near(new Vector2(25, 10), local);
        Assert.Equal(new Vector2(3, 4), RectUtil.WorldToScreenPoint(null, new Vector3(3, 4, 9)));
    }

    [Fact]
    public void APixelPerfectCanvasSnapsPointsToWholePixels()
    {
        var canvasObject = new SceneObject("Overlay");
        var canvas = canvasObject.AddComponent<Canvas>();
        var panel = (RectTransform)new SceneObject("Panel", typeof(RectTransform)).transform;
        panel.SetParent(canvasObject.transform, false);
        panel.sizeDelta = new Vector2(10.4f, 10.4f);
        // Without pixelPerfect the rectangle comes back unchanged, from -5.2 to 5.2 on both axes;
        // with it, the edges move to the nearest whole pixels.
        Assert.Equal(panel.rect, RectUtil.PixelAdjustRect(panel, canvas));
        canvas.pixelPerfect = true;
        Rect snapped = RectUtil.PixelAdjustRect(panel, canvas);
        Near(new Vector2(-5f, -5f), snapped.min);
        Near(new Vector2(5f, 5f), snapped.max);
    }
}
