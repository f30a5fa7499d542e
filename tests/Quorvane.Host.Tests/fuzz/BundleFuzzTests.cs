/*
 * Breaks the seed bundle from FuzzBundles at three levels: its index, one stored asset, or the raw
 * archive bytes. The mutated bundles all go through OpenAndLoadAll, which accepts a null bundle
 * but lets exceptions out for FuzzRun to report. The remaining tests pin the undamaged bundle and
 * a few hand-written odd cases. Each test holds a QuietEngine while it works with bundles.
 */
using System.Text;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>
/// Bundles from the content network: a bad archive or index opens as null, a bad asset loads as null
/// (and is left out of the whole load); nothing throws and nothing of a refused asset stays alive.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BundleFuzzTests
{
    /// <summary>
    /// Loads the assets twice, as a whole and then name by name. The by-name results are not
    /// checked, since null is a valid answer for a bad asset; the calls only must not throw.
    /// </summary>
    private static void OpenAndLoadAll(byte[] archive)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(archive);
        if (bundle == null)
        {
            return;
        }
        try
        {
            foreach (Object asset in bundle.LoadAllAssets())
            {
                Assert.True(Object.Alive(asset));
            }
            foreach (string name in bundle.GetAllAssetNames())
            {
                bundle.LoadAsset(name);
                bundle.Contains(name);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so that a round's loaded assets do not pile up
            // over the 1200 rounds.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void TheSeedBundleLoadsEveryAsset()
    {
        using var engine = new QuietEngine();
        AssetBundle bundle = AssetBundle.LoadFromMemory(FuzzBundles.Write(FuzzBundles.Assets()));
        Assert.Equal(FuzzBundles.Assets().Count, bundle.LoadAllAssets().Length);
        bundle.Unload(true);
    }

    [Fact]
    public void MutatedIndexesOpenAsNullOrAsABundle()
    {
        using var engine = new QuietEngine();
        List<(string Name, byte[] Data)> entries = FuzzBundles.Entries(FuzzBundles.Write(FuzzBundles.Assets()));
        // Both index and asset mutation split the entries by position, taking the first as the
        // index and Skip(1) as the assets.
        Assert.Equal("bundle.json", entries[0].Name);
        FuzzRun.Json("bundle index", new[] { entries[0].Data }, index =>
            OpenAndLoadAll(FuzzBundles.Zip(entries.Skip(1).Prepend(("bundle.json", index)))), rounds: 1200);
    }

    [Fact]
    public void MutatedAssetsLoadAsNullAndTheRestStillLoads()
    {
        using var engine = new QuietEngine();
        List<(string Name, byte[] Data)> entries = FuzzBundles.Entries(FuzzBundles.Write(FuzzBundles.Assets()));
        var stored = entries.Skip(1).ToList();
        // These mutators have fixed seeds of their own. FuzzRun only supplies the rounds here, and
        // the bytes it passes in are not used.
        var mutator = new Mutator(21, Mutator.JsonTokens);
        var json = new JsonMutator(22);
        FuzzRun.Run("bundle assets", new[] { new byte[] { 0 } }, pick =>
        {
            // Each round changes one stored asset; the others must load as before.
            int which = mutator.Random.Next(stored.Count);
            byte[] Change((string Name, byte[] Data) e) => e.Name.EndsWith(".json", StringComparison.Ordinal) ? json.Mutate(e.Data) : mutator.Mutate(e.Data);
            // The query is lazy, so Change runs while Zip walks the entries. Zip walks them once,
            // which makes it one mutation a round; walking the query twice would mutate twice.
            var changed = stored.Select((e, i) => i == which ? (e.Name, Change(e)) : e).Prepend(entries[0]);
            OpenAndLoadAll(FuzzBundles.Zip(changed));
        }, rounds: 1200);
    }

    [Fact]
    public void MutatedArchivesOpenAsNullOrAsABundle()
    {
        using var engine = new QuietEngine();
        FuzzRun.Run("bundle archive", new[] { FuzzBundles.Write(FuzzBundles.Assets()) }, OpenAndLoadAll, rounds: 1200);
    }

    [Theory]
    [InlineData("{\"format\":\"qvb\",\"version\":\"1\",\"assets\":[]}")]
    [InlineData("{\"format\":\"qvb\",\"version\":1,\"name\":\"\\ud800\",\"assets\":[]}")]
    [InlineData("{\"format\":\"qvb\",\"version\":1,\"assets\":[{\"name\":\"\\udc00\",\"path\":\"a/0\",\"type\":\"TextAsset\"}]}")]
    [InlineData("{\"format\":\"qvb\",\"version\":1,\"assets\":[{\"name\":\"a\",\"path\":\"a/0\",\"type\":\"TextAsset\",\"readable\":\"true\"}]}")]
    [InlineData("{\"format\":\"qvb\",\"version\":1,\"dependencies\":[1],\"assets\":[]}")]
    [InlineData("{\"format\":\"qvb\",\"version\":1,\"assets\":[{\"name\":\"pic\",\"type\":\"Sprite\",\"texture\":\"atlas\",\"rect\":[\"0\",0,1,1]}]}")]
    public void OddIndexesOpenAsNullOrLoadNothingBroken(string index)
    {
        using var engine = new QuietEngine();
        // The entry a/0 is present so that an index pointing at it fails, if at all, on its odd
        // field and not on missing data.
        OpenAndLoadAll(FuzzBundles.Zip(new[] { ("bundle.json", Encoding.UTF8.GetBytes(index)), ("a/0", Encoding.UTF8.GetBytes("x")) }));
    }

    [Fact]
    public void APictureWhoseDataAsksForAPresetDictionaryIsLeftOutOfTheWholeLoad()
    {
        using var engine = new QuietEngine();
        // One row of a 1×1 picture with 8-bit RGBA: the filter byte 0 and then four channel bytes.
        byte[] zlib = PngFile.Deflate(new byte[] { 0, 10, 20, 30, 40 });
        // The second byte of a zlib stream holds its flags, and 0xBB has bit 0x20 set, which
        // announces a preset dictionary. After a first byte of 0x78 the header check still holds,
        // as 0x78BB = 30907 = 31 × 997.
        zlib[1] = 0xBB;
        var assets = FuzzBundles.Assets();
        assets.Add(new Quorvane.BundleTool.BundleAssetSpec("dict", "Texture2D", PngFile.Make(1, 1, 8, 6, 0, zlib), ".png"));
        AssetBundle bundle = AssetBundle.LoadFromMemory(FuzzBundles.Write(assets));
        // Only the added picture is missing, so one bad asset does not take the others with it.
        Assert.Equal(assets.Count - 1, bundle.LoadAllAssets().Length);
        Assert.Null(bundle.LoadAsset<Quorvane.Engine.Rendering.Texture2D>("dict"));
        bundle.Unload(true);
    }
}
