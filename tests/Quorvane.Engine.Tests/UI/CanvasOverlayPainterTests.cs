/*
 * Lays out small canvases on an 800 by 600 host, steps a frame and checks the textured quads that
 * reach the frame log. Each test builds its objects, calls Step and only then reads Quads, which
 * looks at the last recorded frame. Layout offsets run from the parent's centre with y up, while
 * logged rectangles run from the window's top left with y down, so the expected numbers flip y.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Canvases shown through the overlay draw list, as the frame log records it (GUI space: top-left origin).</summary>
public sealed class CanvasOverlayPainterTests : HostedTest
{
    public CanvasOverlayPainterTests()
        : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true, Width = 800, Height = 600 })
    {
        // The path names no font file, so the glyph sizes asserted below do not hang on the fonts
        // a machine has installed.
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
    }

    private static RectTransform Node(Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject("Node", typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    private DrawCommand[] Quads => Host.FrameLog.Last.Draws.Where(d => d.Kind == DrawCommandKind.TexturedQuad).ToArray();

    [Fact]
    public void ImagesAndTextsDrawInCanvasOrderWithGroupAlpha()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        RectTransform back = Node(canvas.transform, -100, 50, 100, 40);
        var image = back.sceneObject.AddComponent<Image>();
        image.color = new Color(1, 0, 0, 1);
        back.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        RectTransform label = Node(canvas.transform, 0, 0, 200, 100);
        var text = label.sceneObject.AddComponent<LegacyText>();
        text.fontSize = 20;
        text.text = "a b";
        Step();

        DrawCommand[] quads = Quads;
        Assert.Equal(3, quads.Length);
        // The image is centred at (300, 350) from the bottom left: (250, 230) to (350, 270) from the top left.
        Assert.Equal(new Rect(250, 230, 100, 40), quads[0].Rect);
        // The group's 0.5 multiplies the image's own alpha of 1 and leaves its colour channels
        // alone.
        Assert.Equal(new Color(1, 0, 0, 0.5f), quads[0].Color);
        Assert.Equal(new Rect(0, 0, 1, 1), quads[0].Uv);
        // The text box's top-left is (300, 250); 'a' is 9 by 14, 2 below the top; the space draws nothing.
        Assert.Equal(new Rect(300, 252, 9, 14), quads[1].Rect);
        // 'a' and the space together advance the pen by 20, so 'b' starts at 300 + 20.
        Assert.Equal(320f, quads[2].Rect.x);
        Assert.Same(text.mainTexture, quads[1].Texture);
        Assert.True(quads[1].Uv.height > 0);
    }

    [Fact]
    public void ACameraCanvasDrawsWhereItsCameraSeesIt()
    {
        var camObject = new SceneObject("UICamera");
        camObject.transform.position = new Vector3(0, 0, -100);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the view's height: 600 units fill 600 pixels, so one unit is one pixel.
        cam.orthographicSize = 300f;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.Camera;
        canvas.worldCamera = cam;
        Node(canvas.transform, 100, -100, 50, 50).sceneObject.AddComponent<RawImage>();
        Step();

        DrawCommand q = Assert.Single(Quads);
        // The node's centre is (400 + 100, 300 + 100) = (500, 400) from the top left; taking off
        // half its size of 50 gives (475, 375).
        Assert.Equal(475f, q.Rect.x, 3);
        Assert.Equal(375f, q.Rect.y, 3);
        Assert.Equal(50f, q.Rect.width, 3);
        Assert.Equal(50f, q.Rect.height, 3);
    }
}
