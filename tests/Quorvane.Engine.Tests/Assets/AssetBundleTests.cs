/*
 * Builds bundles with the bundle tool, from a content folder or from a spec in memory, opens them
 * through AssetBundle and checks the assets, the errors and the lifetimes that result. Bad input
 * is expected to give null and a log entry rather than an exception, so many tests check the
 * captured log beside the result. The list of open bundles is static and outlives a test, which is
 * why Dispose closes whatever is still open.
 */
using System.IO.Compression;
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Assets;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because the
/// open bundles and registered types are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly EngineLog log = new();

    public AssetBundleTests()
    {
        // Data assets name their type in text, so this assembly has to be registered before an
        // entry such as data:TestRecordAsset can be resolved.
        TypeRegistry.RegisterAssembly(typeof(AssetBundleTests).Assembly);
    }

    public void Dispose()
    {
        // Bundles are closed first, while the log and the folder that holds their files still
        // exist.
        AssetBundle.UnloadAll(true);
        log.Dispose();
        dir.Dispose();
    }

    [Fact]
    public void ContentBuiltByTheToolLoadsBack()
    {
        SampleContent.Write(dir);
        var written = ContentBuilder.Build(dir["content"], dir["out"]);
        Assert.Equal(3, written.Count);

        var lua = AssetBundle.LoadFromFile(dir["out/lua/lua.orvex3d"]);
        var logic = AssetBundle.LoadFromFile(dir["out/lua/lua_logic.orvex3d"]);
        var ui = AssetBundle.LoadFromFile(dir["out/ui/common.orvex3d"]);

        Assert.Equal("print('main')", lua.LoadAsset<TextAsset>("Main.lua.bytes").text);
        // Lookup uses the full entry name, but the asset's own name loses the last extension.
        Assert.Equal("Main.lua", lua.LoadAsset<TextAsset>("Main.lua.bytes").name);
        Assert.Equal(new[] { "Game.lua.bytes", "Sub_Deep.lua.bytes" }, logic.GetAllAssetNames());
        Assert.Equal("return 'deep'"u8.ToArray(), logic.LoadAsset<TextAsset>("Sub_Deep.lua.bytes").bytes);

        var atlas = ui.LoadAsset<Texture2D>("atlas");
        Assert.Equal((4, 2), (atlas.width, atlas.height));
        Assert.Equal(FilterMode.Point, atlas.filterMode);
        Assert.Equal(new Color32(255, 0, 0, 255), atlas.GetPixel32(0, 1));
        Assert.Equal(new Color32(128, 128, 128, 128), atlas.GetPixel32(1, 0));

        var press = ui.LoadAsset<Sprite>("btn_press");
        Assert.Same(atlas, press.texture);
        Assert.Equal(new Rect(1, 0, 2, 1), press.rect);
        Assert.Equal(new Vector2(1, 0), press.pivot);
        Assert.Equal(50f, press.pixelsPerUnit);
        Assert.True(press.packed);
        // The UVs are the pixel rectangle over the 4x2 atlas: left 1/4, bottom 0, right 3/4, top
        // 1/2. The inner rectangle starts one pixel further right, at 2/4.
        Assert.Equal(new Vector4(0.25f, 0, 0.75f, 0.5f), SpriteData.GetOuterUV(press));
        Assert.Equal(new Vector4(0.5f, 0, 0.75f, 0.5f), SpriteData.GetInnerUV(press));

        var icons = ui.LoadAsset<SpriteAtlas>("icons");
        Assert.Equal(2, icons.spriteCount);
        // The atlas finds sprites without regard to case and hands out the instance the bundle
        // already loaded, not a second one.
        Assert.Same(press, icons.GetSprite("BTN_PRESS"));
        Assert.True(log.HasWarning("ghost"));

        var record = ui.LoadAsset<TestRecordAsset>("record.asset");
        Assert.Equal(new[] { "lua", "lua_logic" }, record.bundles);
        // This is 2^53 + 1, which a double cannot hold, so the test fails if the number passes
        // through floating point on the way.
        Assert.Equal(9007199254740993L, record.id);
        Assert.Equal("kept", record.untouched);
        Assert.Equal("record", record.name);

        var clip = ui.LoadAsset<AudioClip>("click.wav");
        Assert.Equal((4, 1, 8000), (clip.samples, clip.channels, clip.frequency));
        var samples = new float[4];
        clip.GetData(samples, 0);
        // Samples are scaled by 1/32768, so the highest one, 32767, ends just short of 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767 / 32768f }, samples);

        var quad = ui.LoadAsset<Mesh>("quad");
        Assert.Equal(4, quad.vertexCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, quad.triangles);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), quad.bounds.center);
    }

    [Fact]
    public void TheToolWritesTheSameBytesForTheSameContent()
    {
        SampleContent.Write(dir, prefix: 16);
        ContentBuilder.Build(dir["content"], dir["a"]);
        // The same content is built into a second folder, so anything that varies from run to run,
        // such as a time or the order of files, would show up as different bytes.
        ContentBuilder.Build(dir["content"], dir["b"]);
        var spec = ContentBuilder.PackFolder(dir["content/Lua"], "lua");
        var once = BundleWriter.Write(spec);
        var twice = BundleWriter.Write(ContentBuilder.PackFolder(dir["content/Lua"], "lua"));

        foreach (var f in new[] { "lua/lua.orvex3d", "lua/lua_logic.orvex3d", "ui/common.orvex3d" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir["a"], f)), File.ReadAllBytes(Path.Combine(dir["b"], f)));
        }

        Assert.Equal(once, twice);
    }

    [Fact]
    public void TheCommandPacksAFolder()
    {
        dir.Write("in/Game.lua.bytes", "x = 1");
        dir.Write("in/pic.png", SampleContent.Png4x2());
        var output = new StringWriter();

        var code = Program.Run(new[] { "pack", dir["in"], "-o", dir["b.orvex3d"], "--prefix", "16", "--name", "ui/x" }, output);

        Assert.Equal(0, code);
        // The offset must equal the --prefix given to the tool, since the bundle begins only after
        // those 16 bytes.
        var b = AssetBundle.LoadFromFile(dir["b.orvex3d"], 0, 16);
        Assert.Equal("ui/x", b.name);
        Assert.Equal("x = 1", b.LoadAsset<TextAsset>("game.lua.bytes").text);
        Assert.NotNull(b.LoadAsset<Texture2D>("pic.png"));
        // Without an output path the command returns 2 instead of throwing.
        Assert.Equal(2, Program.Run(new[] { "pack", dir["in"] }, output));
    }

    [Fact]
    public void BundlesOpenAtAByteOffset()
    {
        var zip = BundleWriter.Write(OneText("t", "hello"));
        var prefixed = new byte[16].Concat(zip).ToArray();
        // The fixed seed keeps the filler bytes the same in every run.
        new System.Random(3).NextBytes(prefixed.AsSpan(0, 16));
        dir.Write("p.orvex3d", prefixed);

        var atOffset = AssetBundle.LoadFromFile(dir["p.orvex3d"], 0, 16);
        Assert.Equal("hello", atOffset.LoadAsset<TextAsset>("t").text);

        // A zip keeps its directory at the end, so a reader might find it even from a wrong start.
        // These offsets, at the filler, one byte early and far past the end, must still be
        // refused.
        Assert.Null(AssetBundle.LoadFromFile(dir["p.orvex3d"], 0, 0));
        Assert.Null(AssetBundle.LoadFromFile(dir["p.orvex3d"], 0, 15));
        Assert.Null(AssetBundle.LoadFromFile(dir["p.orvex3d"], 0, 1 << 20));
        Assert.True(log.HasError("p.orvex3d"));
    }

    [Theory]
    [InlineData("<html><body>404 Not Found</body></html>")]
    [InlineData("")]
    [InlineData("PK\u0003\u0004 broken")]
    public void FilesThatAreNotBundlesGiveNull(string content)
    {
        dir.Write("x.orvex3d", content);

        Assert.Null(AssetBundle.LoadFromFile(dir["x.orvex3d"]));
        Assert.Null(AssetBundle.LoadFromMemory(System.Text.Encoding.UTF8.GetBytes(content)));
        Assert.Null(AssetBundle.LoadFromFile(dir["missing.orvex3d"]));
        Assert.Null(AssetBundle.LoadFromFile(dir.Path));
        Assert.Null(AssetBundle.LoadFromMemory(null));
        Assert.Empty(AssetBundle.GetAllLoaded());
        // Five opens fail above, and at least four of them must leave an error.
        Assert.True(log.ErrorCount >= 4);
    }

    [Fact]
    public void ZipsWithoutOurIndexAreNotBundles()
    {
        using var ms = new MemoryStream();
        // The stream is left open for ToArray, and the inner scope ends first because the zip's
        // directory is only written when the archive is disposed.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using var s = z.CreateEntry("bundle.json").Open();
            s.Write("{\"format\":\"other\",\"version\":1,\"assets\":[]}"u8);
        }

        Assert.Null(AssetBundle.LoadFromMemory(ms.ToArray()));
        Assert.True(log.HasError("qvb"));
    }

    [Fact]
    public void TruncatedBundlesNeverThrow()
    {
        var zip = BundleWriter.Write(OneText("t", new string('x', 300)));
        // Lengths 0, 7, 14 and so on stay below the full size, so the bundle is cut short in every
        // round.
        for (var n = 0; n < zip.Length; n += 7)
        {
            var b = AssetBundle.LoadFromMemory(zip[..n]);
            // A cut bundle may be refused or may open, but in the second case its asset must come
            // back null. It is then unloaded so that the final check finds nothing open.
            if (b is not null)
            {
                Assert.Null(b.LoadAsset<TextAsset>("t"));
                b.Unload(true);
            }
        }

        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void DamagedAssetDataFailsAloneAndIsNotKept()
    {
        var spec = new BundleSpec("d");
        spec.Assets.Add(new BundleAssetSpec("good", "TextAsset", "fine"u8.ToArray()));
        // Entries with a picture's extension are stored uncompressed, so the damage below hits the data itself.
        spec.Assets.Add(new BundleAssetSpec("bad", "TextAsset", System.Text.Encoding.ASCII.GetBytes(new string('q', 64)), ".png"));
        // The JSON stops in the middle, so the failure comes while the record is being filled in,
        // not while its bytes are read.
        spec.Assets.Add(new BundleAssetSpec("rec", "data:TestRecordAsset", "{\"count\":"u8.ToArray()));
        spec.Assets.Add(new BundleAssetSpec("pic", "Texture2D", SampleContent.Png4x2()[..40], ".png"));
        var zip = BundleWriter.Write(spec);
        // Flipping the lowest bit turns the eleventh q into a p. The length and the zip structure
        // stay intact, so only a check of the content can notice.
        zip[IndexOf(zip, System.Text.Encoding.ASCII.GetBytes(new string('q', 64))) + 10] ^= 1;

        var liveBefore = TestRecordAsset.Live;
        var b = AssetBundle.LoadFromMemory(zip);

        Assert.Equal("fine", b.LoadAsset<TextAsset>("good").text);
        Assert.Null(b.LoadAsset<TextAsset>("bad"));
        Assert.Null(b.LoadAsset<TestRecordAsset>("rec"));
        Assert.Null(b.LoadAsset<Texture2D>("pic"));
        // The count of live records must be back where it was, so an object made for the failed
        // load may not stay behind.
        Assert.Equal(liveBefore, TestRecordAsset.Live);
        Assert.True(log.HasError("bad"));
        Assert.True(log.HasError("TestRecordAsset"));
        Assert.True(log.HasError("PNG"));
        var errors = log.ErrorCount;
        // Asking again gives null without a second error, so a repeated request does not flood the
        // log.
        Assert.Null(b.LoadAsset<TextAsset>("bad"));
        Assert.Equal(errors, log.ErrorCount);
    }

    [Theory]
    [InlineData("Game.lua.bytes")]
    [InlineData("game.LUA.bytes")]
    [InlineData("Assets/Lua/GAME.lua.bytes")]
    public void NamesMatchWithoutCase(string query)
    {
        // The third query adds a folder path that the stored name lacks, so the file name alone
        // has to be enough for a match.
        var b = AssetBundle.LoadFromMemory(BundleWriter.Write(OneText("Game.lua.bytes", "g")));

        Assert.True(b.Contains(query));
        Assert.Equal("g", b.LoadAsset<TextAsset>(query).text);
        // Both overloads return one shared instance, so repeated loads do not create copies.
        Assert.Same(b.LoadAsset(query), b.LoadAsset<TextAsset>(query));
    }

    [Fact]
    public void AWrongTypeCountsAsMissing()
    {
        var b = AssetBundle.LoadFromMemory(BundleWriter.Write(OneText("t", "x")));

        Assert.Null(b.LoadAsset<Texture2D>("t"));
        Assert.Null(b.LoadAsset("t", typeof(Sprite)));
        // The failed requests for other types must not spoil the entry: it still loads as what it
        // is, and none of this logs an error.
        Assert.NotNull(b.LoadAsset<TextAsset>("t"));
        Assert.Null(b.LoadAsset<TextAsset>("nothing"));
        Assert.Empty(b.LoadAllAssets<Texture2D>());
        Assert.Single(b.LoadAllAssets<TextAsset>());
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void OpeningAnOpenFileAgainGivesAnIndependentHandle()
    {
        dir.Write("same.orvex3d", BundleWriter.Write(OneText("t", "v")));

        var first = AssetBundle.LoadFromFile(dir["same.orvex3d"]);
        var second = AssetBundle.LoadFromFile("file://" + dir["same.orvex3d"]);
        var firstText = first.LoadAsset<TextAsset>("t");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.NotSame(firstText, second.LoadAsset<TextAsset>("t"));
        first.Unload(true);
        Assert.True(firstText == null);
        Assert.Equal("v", second.LoadAsset<TextAsset>("t").text);
        Assert.Equal(new[] { second }, AssetBundle.GetAllLoaded());
    }

    [Fact]
    public void UnloadKeepsOrDestroysTheLoadedAssets()
    {
        var keep = AssetBundle.LoadFromMemory(BundleWriter.Write(OneText("t", "k")));
        var drop = AssetBundle.LoadFromMemory(BundleWriter.Write(OneText("t", "d")));
        var kept = keep.LoadAsset<TextAsset>("t");
        var dropped = drop.LoadAsset<TextAsset>("t");

        keep.Unload(false);
        drop.Unload(true);

        Assert.Equal("k", kept.text);
        // Compared with == because the reference itself is still set; the engine's operator is
        // what reports a destroyed object as null. Assert.Null would look at the reference alone.
        Assert.True(dropped == null);
        // The bundle object is gone even when its assets are kept, and using it throws
        // MissingObjectException.
        Assert.True(keep == null);
        Assert.Throws<MissingObjectException>(() => keep.LoadAsset("t"));
        Assert.Empty(AssetBundle.GetAllLoaded());
        // Unloading a second time has no effect: even with true, the text kept by the first call
        // survives.
        keep.Unload(true);
        Assert.Equal("k", kept.text);
    }

    [Fact]
    public void ReferencesReachOtherOpenBundles()
    {
        var pics = new BundleSpec("ui/atlas_common");
        pics.Assets.Add(new BundleAssetSpec("atlas", "Texture2D", SampleContent.Png4x2(), ".png"));
        var ui = new BundleSpec("ui/common");
        var s = new BundleAssetSpec("btn", "Sprite", null);
        // A reference is written as bundle name, colon, asset name, and is looked up among the
        // open bundles by the name in their spec.
        s.Properties["texture"] = "ui/atlas_common:atlas";
        ui.Assets.Add(s);
        var missing = new BundleAssetSpec("lost", "Sprite", null);
        missing.Properties["texture"] = "ui/nowhere:atlas";
        ui.Assets.Add(missing);

        var atlasBundle = AssetBundle.LoadFromMemory(BundleWriter.Write(pics));
        var uiBundle = AssetBundle.LoadFromMemory(BundleWriter.Write(ui));

        // The sprite shares the texture of the other bundle instead of holding a copy of its own.
        Assert.Same(atlasBundle.LoadAsset<Texture2D>("atlas"), uiBundle.LoadAsset<Sprite>("btn").texture);
        // A sprite whose texture cannot be found is not returned half built: the result is null
        // and the warning names the reference.
        Assert.Null(uiBundle.LoadAsset<Sprite>("lost"));
        Assert.True(log.HasWarning("ui/nowhere:atlas"));
    }

    [Theory]
    [InlineData("data:NoSuchType")]
    [InlineData("data:System.Diagnostics.Process")]
    [InlineData("data:Quorvane.Engine.Rendering.Texture2D")]
    [InlineData("Material")]
    public void UnknownOrForeignTypeNamesLoadNothing(string kind)
    {
        var spec = new BundleSpec("k");
        spec.Assets.Add(new BundleAssetSpec("a", kind, "{}"u8.ToArray()));
        var b = AssetBundle.LoadFromMemory(BundleWriter.Write(spec));

        // The four kinds cover an unknown name, a framework type, an engine type that is not a
        // data asset and a bare kind that nothing loads. Each gives null.
        Assert.Null(b.LoadAsset("a"));
        Assert.Null(TypeRegistry.Resolve("System.Diagnostics.Process"));
    }

    /// <summary>
    /// Every bundle made here is called "one", so tests that open several of them tell them apart
    /// by handle, not by name.
    /// </summary>
    private static BundleSpec OneText(string name, string text)
    {
        var spec = new BundleSpec("one");
        spec.Assets.Add(new BundleAssetSpec(name, "TextAsset", System.Text.Encoding.UTF8.GetBytes(text)));
        return spec;
    }

    /// <summary>
    /// Gives the first match, or -1 if there is none. The caller adds an offset without checking,
    /// so the bytes sought must be present in uncompressed form.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
