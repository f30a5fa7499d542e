using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Legacy text on a screen canvas, with the fixed-metrics box glyphs (see <see cref="TextGeneratorTests"/>).</summary>
public sealed class LegacyTextTests : HostedTest
{
    private readonly Canvas canvas;

    public LegacyTextTests()
    {
        // A path with no font behind it keeps installed fonts from changing the metrics. It is set
        // before any label exists.
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    private LegacyText Label(string text, float w = 200f, float h = 100f)
    {
        var o = new SceneObject("Label", typeof(RectTransform));
        o.transform.SetParent(canvas.transform, false);
        ((RectTransform)o.transform).sizeDelta = new Vector2(w, h);
        var t = o.AddComponent<LegacyText>();
        t.fontSize = 20;
        t.text = text;
        return t;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheMeshIsLaidOutAtTheCanvasDensityAndScaledIntoUIUnits(float scale)
    {
        canvas.scaleFactor = scale;
        LegacyText t = Label("ab");
        Step();

        Mesh mesh = t.canvasRenderer.GetMesh();
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, mesh.triangles);
        // The box's top-left is (-100, 50); 'a' is 0.95 em wide less a pixel, 0.7 em high, 0.1 em below the top.
        Vector3 tl = mesh.vertices[0], br = mesh.vertices[2];
        Assert.Equal(-100f, tl.x, 3);
        Assert.Equal(48f, tl.y, 3);
        // The pixel taken off the glyph is 1 / scale units: the right edge is -91 at scale 1 and
        // -90.5 at scale 2, while the next glyph starts at -90 in both.
        Assert.Equal(-100f + (10f * scale - 1f) / scale, br.x, 3);
        Assert.Equal(34f, br.y, 3);
        Assert.Equal(-90f, mesh.vertices[4].x, 3);
        Assert.Equal(scale, t.pixelsPerUnit);
        Assert.Equal(20f, t.preferredWidth, 3);
        Assert.Equal(20f, t.preferredHeight, 3);
        Assert.NotSame(Texture2D.whiteTexture, t.canvasRenderer.GetTexture());
        Assert.Same(t.mainTexture, t.canvasRenderer.GetTexture());
    }

    [Fact]
    public void ChangesRebuildTheMeshAtTheNextCanvasStep()
    {
        LegacyText t = Label("ab");
        Step();
        t.text = "a b<color=#FF0000>c</color>";
        // Still the two glyphs of "ab": setting the text does not touch the mesh by itself.
        Assert.Equal(8, t.canvasRenderer.GetMesh().vertexCount);
        Step();

        Mesh mesh = t.canvasRenderer.GetMesh();
        Assert.Equal(16, mesh.vertexCount);
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.colors32[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.colors32[12]);
        // The index counts characters of the source string, tags included: three characters and a
        // 15 character tag put c at 18. Its vertices start at 12, after the quads of a, the space
        // and b.
        Assert.Equal(12, t.cachedTextGenerator.characterVertexStart[18]);

        t.color = new Color(0, 1, 0, 1);
        t.text = null;
        Assert.Equal("", t.text);
        Step();
        Assert.Equal(0, t.canvasRenderer.GetMesh().vertexCount);
    }

    [Fact]
    public void WrappingAndPreferredSizesFollowTheRectangle()
    {
        LegacyText t = Label("aa bb cc", 50f, 100f);
        Step();

        // "aa bb" is exactly 50 wide and fits, so just "cc" wraps. The preferred width ignores
        // wrapping: 8 characters of 10.
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
        Assert.Equal(80f, t.preferredWidth, 3);
        Assert.Equal(40f, t.preferredHeight, 3);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Step();
        Assert.Equal(1, t.cachedTextGenerator.lineCount);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        ((RectTransform)t.transform).sizeDelta = new Vector2(30f, 30f);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        Step();
        // At 30 wide each word takes a line, but one line of 20 fits in 30. The preferred height
        // still counts all three.
        Assert.Equal(1, t.cachedTextGenerator.lineCount);
        Assert.Equal(60f, t.preferredHeight, 3);
    }
}
