/*
 * Tests font loading, fallback, rasterising and collections against the fonts installed on the
 * machine. SystemFont picks a file by the characters it holds and throws when none fits, which
 * fails the test. FontLibrary is shared static state: the constructor and Dispose both reset it,
 * so paths set by one test do not reach the next. Collection builds a two-face file out of two
 * single fonts, and the bundle test damages a copy of a real one.
 */
using System.Buffers.Binary;
using Quorvane.Engine.Backends.Raylib;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the FontLibrary settings are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FontTests : IDisposable
{
    private readonly EngineLog log = new();

    public FontTests() => FontLibrary.Reset();

    public void Dispose()
    {
        FontLibrary.Reset();
        log.Dispose();
    }

    /// <summary>
    /// Returns the path of the first installed file whose face 0 loads and meets the condition. The
    /// condition is evaluated before the probe font is destroyed, and files that do not load are
    /// passed over.
    /// </summary>
    private static string SystemFont(Func<Font, bool> wanted)
    {
        foreach (var file in FontLibrary.FindFontFiles())
        {
            var f = Font.FromBytes(File.ReadAllBytes(file), 0, "probe", out _);
            var ok = f is not null && wanted(f);
            Object.DestroyNow(f);
            if (ok)
            {
                return file;
            }
        }

        throw new InvalidOperationException("no installed font fits (scripts/install-deps.sh installs them)");
    }

    [Fact]
    public void TheSystemFoldersGiveACjkCapableDefaultWithLatinFallbacks()
    {
        var files = FontLibrary.FindFontFiles();
        Assert.NotEmpty(files);

        var def = Font.Default;
        var chain = new[] { def }.Concat(def.fallbacks).ToArray();

        Assert.Contains(chain, f => f.HasCharacter('中'));
        Assert.Contains(chain, f => f.HasCharacter('A'));
        Assert.True(def.HasCharacter('中'));
    }

    [Fact]
    public void ConfiguredPathsComeFirstAndMissingOnesAreSkipped()
    {
        var latin = SystemFont(f => f.HasCharacter('A'));
        FontLibrary.Paths = new[] { "/no/such/font.ttf", latin };

        Assert.Equal(Path.GetFileNameWithoutExtension(latin), Font.Default.name);
        Assert.Empty(Font.Default.fallbacks);
    }

    [Fact]
    public void LayoutTakesEachCharacterFromTheFirstFontThatHasIt()
    {
        // Neither font may hold the other's character, or a single font could serve both glyphs
        // and the fallback would go untested.
        var cjkOnly = SystemFont(f => f.HasCharacter('中') && !f.HasCharacter('A'));
        var latin = SystemFont(f => f.HasCharacter('A') && !f.HasCharacter('中'));
        FontLibrary.Paths = new[] { cjkOnly, latin };

        var r = TextLayout.Generate("中A", new TextLayoutSettings { fontSize = 20, extents = new Vector2(200, 50) });

        Assert.Contains(Path.GetFileNameWithoutExtension(cjkOnly), r.glyphs[0].texture.name);
        Assert.Contains(Path.GetFileNameWithoutExtension(latin), r.glyphs[1].texture.name);
    }

    [Fact]
    public void RealGlyphsComeFromTheFontFileWithoutAWindow()
    {
        var cjk = SystemFont(f => f.HasCharacter('中'));
        var font = Font.FromBytes(File.ReadAllBytes(cjk), 0, "cjk", out var error);
        Assert.NotNull(font);

        var raster = new RaylibGlyphRasterizer();
        var glyphs = raster.Rasterize(font, 32, new[] { (int)'中', ' ', 0x10FFFD });
        var metrics = raster.GetMetrics(font, 32);

        Assert.True(glyphs[0].Width > 10 && glyphs[0].Height > 10);
        Assert.Contains(glyphs[0].Coverage, b => b > 200);
        // Ranges around the size of 32, since the installed font, and with it the exact metrics,
        // can differ between machines.
        Assert.InRange(glyphs[0].Advance, 24, 40);
        Assert.InRange(glyphs[0].Top, 16, 36);
        // A space has no bitmap but still moves the pen, so its coverage is null and its advance
        // positive.
        Assert.Null(glyphs[1].Coverage);
        Assert.True(glyphs[1].Advance > 0);
        Assert.True(glyphs[2].Missing);
        Assert.InRange(metrics.Ascent + metrics.Descent, 30, 48);
        Object.DestroyNow(font);
    }

    [Fact]
    public void FacesOfACollectionAreCopiedOutWhole()
    {
        // Face 0 lacks the CJK character, so finding it in the font loaded with index 1 proves
        // that the index was honoured. Index 2 below is one past the last face.
        var a = File.ReadAllBytes(SystemFont(f => f.HasCharacter('A') && !f.HasCharacter('中')));
        var b = File.ReadAllBytes(SystemFont(f => f.HasCharacter('中')));
        var ttc = Collection(a, b);

        Assert.Equal(2, TrueTypeInfo.FaceCount(ttc));
        var second = Font.FromBytes(ttc, 1, "second", out var error);
        Assert.NotNull(second);
        Assert.True(second.HasCharacter('中'));
        var glyph = new RaylibGlyphRasterizer().Rasterize(second, 24, new[] { (int)'中' })[0];
        Assert.Contains(glyph.Coverage, v => v > 200);
        Assert.Null(Font.FromBytes(ttc, 2, "none", out error));
        Assert.Contains("no face", error);
    }

    [Fact]
    public void DamagedFontFilesGiveNull()
    {
        var data = File.ReadAllBytes(SystemFont(f => f.HasCharacter('A')));
        // Cuts the file at 0 to 4074 bytes in steps of 97, so the lengths fall at uneven places in
        // its structure; 0 covers an empty file.
        for (var n = 0; n < 4096; n += 97)
        {
            Assert.Null(Font.FromBytes(data[..n], 0, "cut", out var error));
            Assert.NotNull(error);
        }

        Assert.Null(Font.FromBytes("<html>not a font</html>"u8.ToArray(), 0, "html", out _));
    }

    [Fact]
    public void FontsLoadFromBundlesAndDamagedOnesAreRefused()
    {
        var good = File.ReadAllBytes(SystemFont(f => f.HasCharacter('A')));
        var bad = (byte[])good.Clone();
        var tables = BinaryPrimitives.ReadUInt16BigEndian(bad.AsSpan(4));
        // Table records follow the 12-byte header, 16 bytes each, with the tag first and the
        // table's file offset at byte 8.
        for (var t = 0; t < tables; t++)
        {
            // Point the glyph offsets table past its end.
            if (System.Text.Encoding.ASCII.GetString(bad, 12 + 16 * t, 4) == "loca")
            {
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(bad.AsSpan(12 + 16 * t + 8));
                // With 16-bit offsets these two bytes are entry 1, with 32-bit ones the low half
                // of entry 0, so the damage lands in an offset in both layouts.
                bad[off + 3] = 0xFF;
                bad[off + 2] = 0xFF;
            }
        }

        var spec = new Quorvane.BundleTool.BundleSpec("fonts");
        spec.Assets.Add(new Quorvane.BundleTool.BundleAssetSpec("latin.ttf", "Font", good, ".ttf"));
        spec.Assets.Add(new Quorvane.BundleTool.BundleAssetSpec("broken.ttf", "Font", bad, ".ttf"));
        var bundle = Quorvane.Engine.Assets.AssetBundle.LoadFromMemory(Quorvane.BundleTool.BundleWriter.Write(spec));
        try
        {
            var font = bundle.LoadAsset<Font>("latin.ttf");
            Assert.True(font.HasCharacter('A'));
            Assert.Equal("latin", font.name);
            Assert.Null(bundle.LoadAsset<Font>("broken.ttf"));
            Assert.True(log.HasError("outline"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>A font collection of two plain fonts, each face's tables copied after the directories.</summary>
    private static byte[] Collection(byte[] first, byte[] second)
    {
        var fonts = new[] { first, second };
        var dirSizes = fonts.Select(f => 12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4))).ToArray();
        // With two fonts of 10 and 12 tables, the header takes 12 + 8 = 20 bytes and the
        // directories 172 and 204, so the data starts at 396.
        var header = 12 + 4 * fonts.Length;
        var dataStart = header + dirSizes.Sum();
        // A generous estimate: a font's length already counts its directory, and 64 more bytes
        // leave room for rounding. The unused end is cut off on return.
        var size = dataStart + fonts.Sum(f => f.Length + 64);
        var ttc = new byte[size];
        "ttcf"u8.CopyTo(ttc);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), (uint)fonts.Length);
        var dirAt = header;
        var dataAt = dataStart;
        for (var i = 0; i < fonts.Length; i++)
        {
            var f = fonts[i];
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * i), (uint)dirAt);
            f.AsSpan(0, 12).CopyTo(ttc.AsSpan(dirAt));
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            for (var t = 0; t < tables; t++)
            {
                var rec = f.AsSpan(12 + 16 * t, 16);
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                var len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
                rec.CopyTo(ttc.AsSpan(dirAt + 12 + 16 * t));
                // Offsets in a collection count from the start of the whole file, so the old
                // offset in the copied record has to be replaced; tag, checksum and length stay as
                // they were.
                BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(dirAt + 12 + 16 * t + 8), (uint)dataAt);
                f.AsSpan(off, len).CopyTo(ttc.AsSpan(dataAt));
                // Rounds up to a multiple of 4: a table of 5 bytes advances by 8, and so does one
                // of 8.
                dataAt += (len + 3) & ~3;
            }

            dirAt += dirSizes[i];
        }

        return ttc[..dataAt];
    }
}
