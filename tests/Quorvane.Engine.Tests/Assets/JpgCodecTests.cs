/*
 * Decodes JPG data through Texture2D.LoadImage and through a bundle, using pictures generated on
 * the spot by ImageMagick's convert, which must therefore be installed. Good pictures are checked
 * for size, format and orientation, with a colour tolerance because JPG is lossy. Damaged ones
 * must return false and log the reason.
 */
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Assets;

/// <summary>JPG pictures made by ImageMagick decode into textures; broken ones leave the texture as it was.</summary>
[Collection(EngineCollection.Name)]
public sealed class JpgCodecTests : IDisposable
{
    private readonly EngineLog log = new();

    public void Dispose()
    {
        AssetBundle.UnloadAll(true);
        log.Dispose();
    }

    /// <summary>A 16 x 8 JPG: the top half red, the bottom half blue.</summary>
    private static byte[] RedOverBlue(bool progressive = false)
    {
        // Two 16 x 4 strips stacked by -append give 16 x 8. The colour edge at row 4 cuts through
        // the 8 x 8 blocks JPG works in, so exact colours can't be expected even at quality 95.
        var args = new List<string> { "-size", "16x4", "xc:#ff0000", "-size", "16x4", "xc:#0000ff", "-append", "-quality", "95" };
        if (progressive) args.AddRange(new[] { "-interlace", "Plane" });
        args.Add("jpg:-");
        return ToolRunner.Run("convert", args.ToArray());
    }

    /// <summary>
    /// Each colour channel may be off by up to 8, so 247 passes for 255 and 246 does not. Alpha
    /// must be exactly 255, as a JPG carries none.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= 8 && Math.Abs(expected.g - actual.g) <= 8 && Math.Abs(expected.b - actual.b) <= 8,
            "expected about " + expected + ", got " + actual);
        Assert.Equal(255, actual.a);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BaselineAndProgressivePicturesDecodeWithRowZeroAtTheBottom(bool progressive)
    {
        var t = new Texture2D(1, 1);

        Assert.True(t.LoadImage(RedOverBlue(progressive)));

        Assert.Equal((16, 8), (t.width, t.height));
        Assert.Equal(TextureFormat.RGB24, t.format);
        // Row 0 is the bottom of the picture, so it is blue, and row 7 at the top is red.
        AssertNear(new Color32(0, 0, 255, 255), t.GetPixel32(3, 0));
        AssertNear(new Color32(255, 0, 0, 255), t.GetPixel32(12, 7));
    }

    [Fact]
    public void ATruncatedPictureLeavesTheTextureAsItWas()
    {
        byte[] jpg = RedOverBlue();
        // A size of 2 x 3 differs from the picture's 16 x 8, so any resize before the failure
        // would show.
        var t = new Texture2D(2, 3);

        Assert.False(t.LoadImage(jpg.AsSpan(0, jpg.Length / 3).ToArray()));

        Assert.Equal((2, 3), (t.width, t.height));
        Assert.True(log.HasError("JPG"));
    }

    [Fact]
    public void AHeaderClaimingAHugePictureIsRefusedBeforeDecoding()
    {
        byte[] jpg = RedOverBlue();
        // The frame header (FF C0 / FF C2): length, precision, then height and width as 16-bit numbers.
        int sof = Enumerable.Range(0, jpg.Length - 1).First(i => jpg[i] == 0xFF && (jpg[i + 1] == 0xC0 || jpg[i + 1] == 0xC2));
        // After the 2 marker bytes, 2 of length and 1 of precision, height sits at 5 and 6 and
        // width at 7 and 8. All four bytes become 0xFF, which claims 65535 x 65535.
        jpg[sof + 5] = jpg[sof + 6] = jpg[sof + 7] = jpg[sof + 8] = 0xFF;
        var t = new Texture2D(1, 1);

        Assert.False(t.LoadImage(jpg));

        Assert.True(log.HasError("larger than the engine accepts"));
    }

    [Fact]
    public void ABundleTextureMayBeAJpg()
    {
        var spec = new BundleSpec("ui/photos");
        spec.Assets.Add(new BundleAssetSpec("photo", "Texture2D", RedOverBlue(), ".jpg"));
        // The test reads a pixel back, so the texture is stored as readable.
        spec.Assets[0].Properties["readable"] = true;
        AssetBundle bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(spec));

        var t = bundle.LoadAsset<Texture2D>("photo");

        Assert.NotNull(t);
        AssertNear(new Color32(255, 0, 0, 255), t.GetPixel32(0, 7));
    }
}
