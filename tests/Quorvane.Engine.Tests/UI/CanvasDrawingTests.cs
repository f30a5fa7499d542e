/*
 * Checks how UI canvases become draw calls, using the frame log of a host that records its frames.
 * Tests build a small tree with Node and ImageAt, call Step to lay out, batch and draw it, then
 * read the last frame through Draws or Order. Other tests look at the canvas batch itself, for its
 * dirty flag and its vertices, or at raycasts, which have to agree with the clipping. Changes to
 * the tree reach the log with the next Step, so reading before one shows the previous frame.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Canvases drawn through the null device, as the frame log records the draws: batches, order, clipping, masks, materials.</summary>
public sealed class CanvasDrawingTests : HostedTest
{
    /// <summary>
    /// RecordFrames supplies the log that Draws and Order read. The 800 by 600 size puts the canvas
    /// centre at screen point (400, 300), on which the raycast positions below depend.
    /// </summary>
    public CanvasDrawingTests()
        : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true, Width = 800, Height = 600 })
    {
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
    }

    /// <summary>
    /// Creating the object with a RectTransform is what makes the cast valid. Passing false to
    /// SetParent keeps local values, and the position then counts from the parent's centre, as the
    /// expected numbers in these tests show.
    /// </summary>
    private static RectTransform Node(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Without a texture the sprite stays unset and the image still draws. With one, the sprite
    /// spans the whole texture.
    /// </summary>
    private static Image ImageAt(Transform parent, string name, float x, float y, float w, float h, Texture2D texture = null)
    {
        var image = Node(parent, name, x, y, w, h).sceneObject.AddComponent<Image>();
        if (texture != null) image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        return image;
    }

    /// <summary>
    /// Evaluated on each access against the last recorded frame; keep the array in a local when
    /// making several checks on one frame.
    /// </summary>
    private DeviceDraw[] Draws => Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();

    /// <summary>
    /// Keeps cameras and draws in the order they were logged, so a canvas's place relative to a
    /// camera can be checked.
    /// </summary>
    private string[] Order => Host.FrameLog.Last.Entries
        .Where(e => e.Category == FrameLog.DrawItem || e.Category == FrameLog.Camera)
        .Select(e => e.Category == FrameLog.Camera ? "camera " + e.Text : ((DeviceDraw)e.Data).Label)
        .ToArray();

    [Fact]
    public void GraphicsOfOneMaterialAndTextureDrawInOneCallAndATextureChangeStartsAnother()
    {
        var atlas = new Texture2D(8, 8) { name = "atlas" };
        var other = new Texture2D(8, 8) { name = "other" };
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        ImageAt(canvas.transform, "a", -200, 0, 50, 50, atlas);
        ImageAt(canvas.transform, "b", -100, 0, 50, 50, atlas);
        ImageAt(canvas.transform, "c", 0, 0, 50, 50, other);
        ImageAt(canvas.transform, "d", 100, 0, 50, 50, atlas);
        var label = Node(canvas.transform, "label", 0, -100, 200, 40).sceneObject.AddComponent<LegacyText>();
        label.text = "hi";
        Step();

        DeviceDraw[] draws = Draws;
        // A batch carries the label of its first graphic, so "a" stands for a and b: 8 vertices
        // and 12 indices. Although d shares their texture, it cannot join them, since c is drawn
        // in between and the order has to hold.
        Assert.Equal(new[] { "a", "c", "d", "label" }, draws.Select(d => d.Label));
        Assert.Equal(new[] { 8, 4, 4, 8 }, draws.Select(d => d.VertexCount));
        Assert.Equal(new[] { 12, 6, 6, 12 }, draws.Select(d => d.IndexCount));
        Assert.Equal(new[] { atlas, other, atlas }, draws.Take(3).Select(d => d.Texture));
        Assert.All(draws.Take(3), d => Assert.Same(Graphic.defaultGraphicMaterial, d.Material));
        Assert.Equal("Engine/UI-Default", draws[0].Material.shader.name);
        Assert.Equal("Engine/UI-Text", draws[3].Material.shader.name);
        Assert.Same(label.mainTexture, draws[3].Texture);
        Assert.All(draws, d => Assert.Null(d.ClipRect));
    }

    [Fact]
    public void AnUnchangedCanvasDoesNotBuildAgainAndAChangeOfColourOrPlaceDoes()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Image image = ImageAt(canvas.transform, "a", 0, 0, 50, 50);
        Step();
        // Step builds the batch and clears the flag; the following idle steps must not set it
        // again.
        Assert.False(canvas.Batch.IsDirty);

        Step(3);
        Assert.False(canvas.Batch.IsDirty);
        Assert.Single(Draws);

        image.color = new Color(0, 1, 0, 1);
        Step();
        Assert.False(canvas.Batch.IsDirty);
        image.transform.localPosition = new Vector3(10, 0, 0);
        // A move marks the batch at once, before any step, and so does the renderer's alpha below.
        Assert.True(canvas.Batch.IsDirty);
        Step();
        image.canvasRenderer.SetAlpha(0.5f);
        Assert.True(canvas.Batch.IsDirty);
        Step();
        Assert.Single(Draws);
        image.transform.SetAsFirstSibling();
        // Reordering marks the batch even though the image is the canvas's sole child and its
        // place does not change.
        Assert.True(canvas.Batch.IsDirty);
    }

    [Fact]
    public void VerticesLieInCanvasSpaceWithTintAndGroupAlphaBakedIn()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        RectTransform panel = Node(canvas.transform, "panel", 100, 50, 200, 200);
        panel.localEulerAngles = new Vector3(0, 0, 90);
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Image image = ImageAt(panel, "a", 20, 0, 40, 20);
        image.color = new Color(1, 0.5f, 0, 1);
        image.canvasRenderer.SetColor(new Color(1, 1, 1, 0.5f));
        Step();

        CanvasBatch batch = canvas.Batch;
        Assert.Equal(4, batch.VertexCount);
        // The first corner, (-20, -10) from the image's centre, is (0, -10) in the panel; turned counter-clockwise
        // by 90 degrees that is (10, 0), and the panel sits at (100, 50) in the canvas.
        GpuVertex[] v = BatchVertices(batch);
        Assert.Equal(110f, v[0].position.x, 3);
        Assert.Equal(50f, v[0].position.y, 3);
        // Tint, image colour and group alpha multiply: alpha is 1 * 0.5 * 0.5 = 0.25, or 63.75 of
        // 255, rounded to 64. Green is 127.5, rounded to 128.
        Assert.Equal(new Color32(255, 128, 0, 64), v[0].color);

        // A move of the parent, then a new tint, reach the vertices at the next build (the old ones are not reused).
        panel.anchoredPosition = new Vector2(100, 80);
        Step();
        Assert.Equal(80f, BatchVertices(batch)[0].position.y, 3);
        image.canvasRenderer.SetColor(new Color(1, 1, 1, 1));
        Step();
        // With the tint's alpha back at 1 only the group's 0.5 remains, which gives 128.
        Assert.Equal(new Color32(255, 128, 0, 128), BatchVertices(batch)[0].color);
    }

    /// <summary>
    /// Reads a private field by its name, so renaming m_vertices in CanvasBatch breaks this at run
    /// time and not at compile time. Entries past VertexCount are left out because they are not
    /// part of the current build.
    /// </summary>
    private static GpuVertex[] BatchVertices(CanvasBatch batch)
    {
        var field = typeof(CanvasBatch).GetField("m_vertices", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((GpuVertex[])field.GetValue(batch)!).Take(batch.VertexCount).ToArray();
    }

    [Fact]
    public void CamerasDrawByDepthWithTheirCanvasesAndOverlayCanvasesDrawLast()
    {
        Camera Cam(string name, float depth)
        {
            var o = new SceneObject(name);
            o.transform.position = new Vector3(0, 0, -100);
            var c = o.AddComponent<Camera>();
            c.depth = depth;
            c.orthographic = true;
            c.orthographicSize = 300;
            return c;
        }

        // Made before Main but with the greater depth, so creation order cannot explain the
        // expected result.
        Camera ui = Cam("UICamera", 5);
        Camera main = Cam("Main", 0);
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        ImageAt(overlay.transform, "over", 0, 0, 10, 10);
        var camCanvas = new SceneObject("CamCanvas").AddComponent<Canvas>();
        camCanvas.renderMode = RenderMode.Camera;
        camCanvas.worldCamera = ui;
        ImageAt(camCanvas.transform, "inCamera", 0, 0, 10, 10);
        var back = new SceneObject("Back").AddComponent<Canvas>();
        back.renderMode = RenderMode.Camera;
        back.worldCamera = ui;
        back.sortingOrder = -1;
        ImageAt(back.transform, "behind", 0, 0, 10, 10);
        var nested = Node(camCanvas.transform, "Nested", 0, 0, 10, 10).sceneObject.AddComponent<Canvas>();
        // Lets the nested canvas sort by its own -2 instead of drawing within its parent, which
        // puts it ahead of both "behind" at -1 and the parent's own image.
        nested.overrideSorting = true;
        nested.sortingOrder = -2;
        ImageAt(nested.transform, "nestedFirst", 0, 0, 10, 10);
        Step();

        // Main has no canvas and draws nothing. The three camera canvases follow UICamera by
        // sorting order, and the overlay comes last although it was created first.
        Assert.Equal(new[] { "camera Main", "camera UICamera", "nestedFirst", "behind", "inCamera", "over" }, Order);
    }

    [Fact]
    public void ARectangleMaskClipsDrawsAndRaycastsAndCullsWhatLiesWhollyOutside()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        RectTransform view = Node(canvas.transform, "view", 0, 0, 100, 100);
        view.sceneObject.AddComponent<RectMask2D>();
        Image half = ImageAt(view, "half", 50, 0, 100, 20);
        // Spans x from 175 to 225, wholly outside the mask's -50 to 50, so it is culled and yields
        // no draw.
        Image outside = ImageAt(view, "outside", 200, 0, 50, 50);
        Step();

        DeviceDraw draw = Assert.Single(Draws);
        Assert.Equal("half", draw.Label);
        // Clip rectangles are in the canvas's own units, about its centre.
        Assert.Equal(Rect.MinMaxRect(-50, -50, 50, 50), draw.ClipRect);
        Assert.True(outside.canvasRenderer.cull);
        Assert.False(half.canvasRenderer.cull);

        var hits = new List<RaycastResult>();
        // Screen x 440 is 40 in the canvas, inside both the mask and the image, which spans 0 to
        // 100.
        EventSystem.current.RaycastAll(new PointerEvent(EventSystem.current) { position = new Vector2(440, 300) }, hits);
        Assert.Equal(half.sceneObject, Assert.Single(hits).sceneObject);
        // Screen x 480 is 80 in the canvas: still on the image, but beyond the mask's edge at 50.
        // The list is reused, so the empty result also shows that RaycastAll clears old hits.
        EventSystem.current.RaycastAll(new PointerEvent(EventSystem.current) { position = new Vector2(480, 300) }, hits);
        Assert.Empty(hits);

        outside.transform.localPosition = new Vector3(40, 0, 0);
        Step();
        Assert.False(outside.canvasRenderer.cull);
        // Now spanning 15 to 65, the image overlaps the mask and comes back. Dividing the indices
        // by 6 counts quads, however they are batched.
        Assert.Equal(2, Draws.Sum(d => d.IndexCount) / 6);
    }

    [Fact]
    public void NestedRectangleMasksIntersectAndANonMaskableGraphicIsNotClipped()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        RectTransform outer = Node(canvas.transform, "outer", 0, 0, 100, 100);
        outer.sceneObject.AddComponent<RectMask2D>();
        RectTransform inner = Node(outer, "inner", 50, 50, 100, 100);
        inner.sceneObject.AddComponent<RectMask2D>().padding = new Vector4(10, 0, 0, 0);
        ImageAt(inner, "clipped", 0, 0, 80, 80);
        ImageAt(inner, "free", 0, 0, 80, 80).maskable = false;
        Step();

        DeviceDraw[] draws = Draws;
        // The inner mask spans 0 to 100 both ways and its padding moves the left edge to 10. Cut
        // with the outer -50 to 50, that leaves 10 to 50 across and 0 to 50 up.
        Assert.Equal(Rect.MinMaxRect(10, 0, 50, 50), draws[0].ClipRect);
        // The two images differ just in clipping, and that is enough to keep them in separate
        // draws.
        Assert.Null(draws[1].ClipRect);
    }

    [Fact]
    public void AMaskRaisesTheStencilUnderItsGraphicDrawsItsChildrenThereAndLowersItAgain()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Image outer = ImageAt(canvas.transform, "outer", 0, 0, 200, 200);
        outer.sceneObject.AddComponent<Mask>();
        ImageAt(outer.transform, "child", 0, 0, 300, 50);
        Image inner = ImageAt(outer.transform, "inner", 0, 0, 100, 100);
        inner.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        ImageAt(inner.transform, "grandchild", 0, 0, 300, 300);
        ImageAt(canvas.transform, "after", 0, 0, 10, 10);
        Step();

        DeviceDraw[] draws = Draws;
        // Mask graphics appear twice: once before their children to raise the stencil, once after
        // to lower it. The closing draws run in reverse order, inner before outer, so the levels
        // go 0, 1, 2, 1, 0.
        Assert.Equal(new[] { "outer", "child", "inner", "grandchild", "inner", "outer", "after" }, draws.Select(d => d.Label));
        Assert.Equal(StencilState.Write(0, StencilOp.IncrementSaturate), draws[0].Stencil);
        Assert.False(draws[0].ColorWriteOff);
        Assert.Equal(StencilState.TestEqual(1), draws[1].Stencil);
        Assert.Equal(StencilState.Write(1, StencilOp.IncrementSaturate), draws[2].Stencil);
        // Hiding the mask graphic switches off its colour but not its stencil write, so the
        // grandchild is still confined to its shape.
        Assert.True(draws[2].ColorWriteOff);
        Assert.Equal(StencilState.TestEqual(2), draws[3].Stencil);
        Assert.Equal(StencilState.Write(2, StencilOp.DecrementSaturate), draws[4].Stencil);
        Assert.Equal(StencilState.Write(1, StencilOp.DecrementSaturate), draws[5].Stencil);
        // The closing draw touches just the stencil; with colour on, it would paint the mask's
        // image over its children.
        Assert.True(draws[5].ColorWriteOff);
        Assert.False(draws[6].Stencil.Enabled);
    }

    [Fact]
    public void AGraphicsMaterialAndARenderersMaterialAreWhatDraws()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Image a = ImageAt(canvas.transform, "a", 0, 0, 10, 10);
        Image b = ImageAt(canvas.transform, "b", 20, 0, 10, 10);
        var grey = new Material(Shader.Find("Engine/UI-Default")) { name = "grey" };
        grey.SetFloat("_Grayscale", 1f);
        a.material = grey;
        Step();
        // Different materials cannot share a batch, so the two images give two draws.
        Assert.Equal(new[] { "grey", "Default UI Material" }, Draws.Select(d => d.Material.name));
        Assert.Same(grey, a.materialForRendering);

        a.material = null;
        // Assigning null falls back to the shared default material instead of leaving the image
        // without one.
        Assert.Same(Graphic.defaultGraphicMaterial, a.material);
        // Sets the material on the renderer directly, past b.material, and the next step has to
        // draw with it.
        b.canvasRenderer.SetMaterial(grey, null);
        Step();
        Assert.Equal(new[] { "Default UI Material", "grey" }, Draws.Select(d => d.Material.name));
    }

    [Fact]
    public void MaterialsReadShaderDefaultsAndCopiesKeepTheirOwnValues()
    {
        Shader shader = Shader.Find("Engine/UI-Default");
        Assert.NotNull(shader);
        Assert.Same(shader, Shader.Find("Engine/UI-Default"));
        Assert.Null(Shader.Find("No/Such"));
        Assert.True(Log.Contains(LogType.Warning, "No/Such"));
        var m = new Material(shader);
        // Nothing has been set on the material yet, so white and 0 are the shader's defaults.
        Assert.Equal(Color.white, m.color);
        Assert.Equal(0f, m.GetFloat("_Grayscale"));
        Assert.True(m.HasProperty("_Grayscale"));
        Assert.False(m.HasProperty("_Nothing"));
        m.color = Color.red;
        var copy = new Material(m);
        copy.color = Color.blue;
        // Colouring the copy blue must leave the source red, so the two cannot share their values.
        Assert.Equal(Color.red, m.color);
        var tex = new Texture2D(2, 2);
        m.mainTexture = tex;
        Assert.Same(tex, m.mainTexture);
        // The mainTexture property and the "_MainTex" name reach the same value.
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(Shader.PropertyToID("_Color"), Shader.PropertyToID("_Color"));
        var clone = Object.Instantiate(m);
        Assert.Equal(Color.red, clone.color);
        // No queue was assigned to m, so the clone's 3000 is not a value set by this test.
        Assert.Equal(3000, clone.renderQueue);
    }
}
