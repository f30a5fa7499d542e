/*
 * Checks Texture2D on the CPU side: pixel order, loading and encoding pictures, refused access,
 * wrap modes and formats without alpha. The tests write or load texels and read them back as
 * Color32, whose byte values compare exactly. Failures are expected as return values plus a logged
 * error, which the shared EngineLog field lets a test look up.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Tests.Assets;

namespace Quorvane.Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class Texture2DTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test gets its own log, and
    /// Dispose ends it.
    /// </summary>
    private readonly EngineLog log = new();

    public void Dispose() => log.Dispose();

    [Fact]
    public void PixelsCountFromTheBottomLeft()
    {
        // Starts at another size on purpose: a successful load must resize the texture to 4 by 2.
        var t = new Texture2D(1, 1);

        Assert.True(t.LoadImage(SampleContent.Png4x2()));

        Assert.Equal((4, 2), (t.width, t.height));
        Assert.Equal(TextureFormat.RGBA32, t.format);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 1));
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel32(0, 0));
        // Index 7 is row 1, column 3 (1 * 4 + 3), the top right texel.
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixels32()[7]);
    }

    [Fact]
    public void EncodedPicturesLoadBackTheSame()
    {
        var t = new Texture2D(3, 2);
        // Partly and fully transparent texels are included, so a loss of alpha on the way through
        // PNG would show.
        t.SetPixels(new[] { Color.red, Color.green, Color.blue, Color.white, Color.clear, new Color(0.5f, 0.25f, 1f, 0.5f) });
        t.Apply();

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));

        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void AFailedLoadLeavesTheTextureAsItWas()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(1, 1, Color.red);

        // Bytes that are no picture and a null array must both return false instead of throwing.
        Assert.False(t.LoadImage("<html>"u8.ToArray()));
        Assert.False(t.LoadImage(null));

        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(1, 1));
        Assert.True(log.HasError("LoadImage"));
    }

    [Fact]
    public void NonReadableTexturesRefusePixelAccess()
    {
        var t = new Texture2D(2, 2);
        // The second argument gives up the readable copy, so later reads get a default colour or
        // null.
        t.Apply(false, true);

        Assert.False(t.isReadable);
        Assert.Equal(default, t.GetPixel32(0, 0));
        Assert.Null(t.EncodeToPNG());
        Assert.True(log.HasError("not readable"));
    }

    /// <summary>
    /// Worked for a 4 by 2 texture: Repeat takes 5 to 1 and -1 to 1, Clamp takes them to the edges
    /// 3 and 0, and Mirror takes 4 to 3 and 2 to 1, repeating the edge texel.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 5, -1, 1, 1)]
    [InlineData(TextureWrapMode.Clamp, 5, -1, 3, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 2, 3, 1)]
    public void ReadsOutsideTheTextureFollowTheWrapMode(TextureWrapMode mode, int x, int y, int ex, int ey)
    {
        var t = new Texture2D(4, 2) { wrapMode = mode };
        for (var i = 0; i < 8; i++)
        {
            // Each texel gets its own red, 0 to 70, so landing on the wrong one cannot pass
            // unnoticed.
            t.SetPixel(i % 4, i / 4, new Color32((byte)(i * 10), 0, 0, 255));
        }

        Assert.Equal(t.GetPixel32(ex, ey), t.GetPixel32(x, y));
    }

    [Fact]
    public void FormatsWithoutAlphaKeepItOpaque()
    {
        var t = new Texture2D(1, 1, TextureFormat.RGB24);
        // The alpha of 0.2 has no place in RGB24 and must read back as 255.
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0));
    }
}
