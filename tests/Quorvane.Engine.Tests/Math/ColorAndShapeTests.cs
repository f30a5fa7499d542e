/*
 * Pins down the value types for colours, rectangles, bounds, rays and planes: parsing, formatting,
 * conversion and edge rules. Each test builds its values directly and needs no engine host.
 */
namespace Quorvane.Engine.Tests;

public class ColorAndShapeTests
{
    /// <summary>
    /// Short forms double each digit, so "8" becomes 88 hex = 136 and "a" becomes AA hex = 170.
    /// Without alpha digits the colour is opaque, and names ignore case.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    [InlineData("#abc", 170, 187, 204, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    public void HtmlColorParses(string text, int r, int g, int b, int a)
    {
        Assert.True(HtmlColor.TryParse(text, out Color c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
    }

    /// <summary>
    /// Hex needs its leading hash and a supported digit count. A failed parse returns false and
    /// leaves the default colour, for null too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("FF0000")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("notacolour")]
    public void HtmlColorRejects(string text)
    {
        Assert.False(HtmlColor.TryParse(text, out Color c));
        Assert.Equal(default, c);
    }

    [Fact]
    public void HtmlColorWritesUpperHex()
    {
        Assert.Equal("FF800040", HtmlColor.ToHtmlRGBA(new Color32(255, 128, 0, 64)));
        Assert.Equal("FF8000", HtmlColor.ToHtmlRGB(new Color32(255, 128, 0, 64)));
    }

    [Fact]
    public void ColorConversionsRoundAndClamp()
    {
        // The implicit conversion clamps 1.5 to 255 and -1 to 0, and rounds 0.5 * 255 = 127.5 up
        // to 128.
        Color32 c = new Color(1.5f, 0.5f, -1f, 1f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
        Color.RGBToHSV(new Color(0f, 0f, 1f), out float h, out float s, out float v);
        // Blue lies at 240 of 360 degrees, a hue of 2/3.
        Assert.Equal(2f / 3f, h, 4);
        Assert.True(Color.HSVToRGB(h, s, v) == Color.blue);
    }

    [Fact]
    public void RectEdgesAndContains()
    {
        var r = new Rect(10, 20, 30, 40);
        // The left edge belongs to the rect and the right edge, 10 + 30 = 40, does not.
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(40, 20)));
        // Moving xMin keeps the right edge at 40, so the width grows from 30 to 40.
        r.xMin = 0;
        Assert.Equal(40f, r.width);
        Assert.Equal(40f, r.xMax);
        // A one-unit overlap at the corner counts; merely touching the edge at 40 does not.
        Assert.True(r.Overlaps(new Rect(39, 59, 5, 5)));
        Assert.False(r.Overlaps(new Rect(40, 20, 5, 5)));
        Assert.Equal("(x:0.00, y:20.00, width:40.00, height:40.00)", r.ToString());
        Assert.Equal(new Rect(1, 2, 3, 4), Rect.MinMaxRect(1, 2, 4, 6));
    }

    [Fact]
    public void BoundsRayAndPlane()
    {
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        // A size of 2 puts the near face at z = -1, which is 4 from the ray's start at -5.
        Assert.True(b.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.forward), out float d));
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(0, 3, -5), Vector3.forward)));
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.True(b.max == new Vector3(3, 1, 1));
        Assert.True(b.min == new Vector3(-1, -1, -1));

        var plane = new Plane(Vector3.up, new Vector3(0, 2, 0));
        // The plane is at y = 2, so the hit from y = 5 is 3 away. Pointing away from the plane
        // gives no hit, and points below it have a negative distance.
        Assert.True(plane.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.down), out float enter));
        Assert.Equal(3f, enter, 4);
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.up), out _));
        Assert.Equal(-2f, plane.GetDistanceToPoint(Vector3.zero), 4);
    }
}
