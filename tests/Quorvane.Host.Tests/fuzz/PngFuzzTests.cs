using Quorvane.Engine.Rendering;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>Pictures from outside (downloads, bundles) never throw out of the decoder: it answers false.</summary>
[Collection(EngineCollection.Name)]
public sealed class PngFuzzTests
{
    // Rows of a 3 x 2 picture for each colour type, every filter used once.
    internal static byte[][] Seeds()
    {
        byte[] Rgba(int filterA, int filterB) => new byte[] { (byte)filterA, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, (byte)filterB, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 };
        return new[]
        {
            PngFile.Make(3, 2, 8, 6, 0, PngFile.Deflate(Rgba(0, 1))),
            PngFile.Make(3, 2, 8, 6, 0, PngFile.Deflate(Rgba(2, 3))),
            PngFile.Make(3, 2, 8, 6, 0, PngFile.Deflate(Rgba(4, 4))),
            PngFile.Make(3, 2, 8, 2, 0, PngFile.Deflate(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 1, 9, 8, 7, 6, 5, 4, 3, 2, 1 })),
            PngFile.Make(3, 2, 1, 0, 0, PngFile.Deflate(new byte[] { 0, 0xA0, 0, 0x40 }), ("tRNS", new byte[] { 0, 1 })),
            PngFile.Make(3, 2, 2, 3, 0, PngFile.Deflate(new byte[] { 0, 0x1B, 0, 0xE4 }),
                ("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 }), ("tRNS", new byte[] { 255, 128 })),
            PngFile.Make(2, 1, 16, 4, 0, PngFile.Deflate(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 })),
            PngFile.Make(1, 1, 8, 6, 1, PngFile.Deflate(new byte[] { 0, 10, 20, 30, 40 })),
        };
    }

    [Fact]
    public void TheSeedsAreValidPictures()
    {
        using var engine = new QuietEngine();
        var texture = new Texture2D(1, 1);
        Assert.All(Seeds(), png => Assert.True(texture.LoadImage(png)));
    }

    [Fact]
    public void MutatedPicturesAreAnsweredWithoutAnException()
    {
        using var engine = new QuietEngine();
        var texture = new Texture2D(1, 1);
        int round = 0;
        var header = new Random(5);
        FuzzRun.Run("PNG", Seeds(), png =>
        {
            // Most rounds get fresh checksums, so that the mutation reaches the header, the palette and the
            // image data; some rewrite the image data's zlib header with valid check bits.
            switch (round++ % 8)
            {
                case 0:
                    texture.LoadImage(png);
                    break;
                case 1:
                    texture.LoadImage(PngFile.Reseal(PngFile.WithZlibHeader(png, header.Next(2) == 0 ? (byte)0x78 : (byte)header.Next(256), (byte)header.Next(256))));
                    break;
                default:
                    texture.LoadImage(PngFile.Reseal(png));
                    break;
            }
        }, rounds: 4000);
    }

    [Theory]
    // zlib header: a preset dictionary, compression method 9, a window over 32 KiB (check bits always right)
    [InlineData(0x78, true)]
    [InlineData(0x79, false)]
    [InlineData(0x88, false)]
    public void ImageDataThatTheInflaterRefusesIsAnError(byte cmf, bool presetDictionary)
    {
        using var engine = new QuietEngine();
        byte[] zlib = PngFile.Deflate(new byte[] { 0, 10, 20, 30, 40 });
        int flg = 0x80 | (presetDictionary ? 0x20 : 0);
        flg += (31 - (cmf * 256 + flg) % 31) % 31;
        zlib[0] = cmf;
        zlib[1] = (byte)flg;

        var texture = new Texture2D(1, 1);
        Assert.False(texture.LoadImage(PngFile.Make(1, 1, 8, 6, 0, zlib)));
        Assert.Equal(1, texture.width);
        Assert.Contains(engine.Log.Entries, e => e.Message.StartsWith("Texture2D.LoadImage: PNG", StringComparison.Ordinal));
    }
}
