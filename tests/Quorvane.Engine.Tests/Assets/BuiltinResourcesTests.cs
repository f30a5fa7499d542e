/*
 * Runs BuiltinResources against a temporary root whose Resources folder is filled afresh for every
 * test with good, damaged and forbidden files. The constructor must create that folder before the
 * engine host starts, because the host receives the path in its options. The tests then load by
 * paths without extensions and check how the kind is chosen, what is cached, which paths and types
 * give null, and how prefetching, unloading and asynchronous loading affect later loads. Failures
 * are observed through null results and the engine log, not through exceptions.
 */
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Assets;

public sealed class BuiltinResourcesTests : HostedTest
{
    /// <summary>
    /// Carries the new folder out of the base constructor's argument, where no instance field can
    /// be assigned yet; the constructor body copies it to root at once.
    /// </summary>
    private static TempFolder s_next;
    private readonly TempFolder root;

    public BuiltinResourcesTests()
        : base(new EngineOptions { FixedStep = 0.02f, Root = (s_next = new TempFolder()).Path })
    {
        root = s_next;
        // Lets the name "TestRecordAsset" in record.asset.json be resolved to the class in this
        // assembly.
        TypeRegistry.RegisterAssembly(typeof(BuiltinResourcesTests).Assembly);
        root.Write("Resources/Loading/progress_pro.png", SampleContent.Png4x2());
        root.Write("Resources/Loading/hot_tip.txt", "line 0\nline 1");
        // Fifty bytes still hold the signature (8) and the header chunk (25), so the file looks
        // like a PNG but its later chunks are cut off.
        root.Write("Resources/Loading/broken.png", SampleContent.Png4x2()[..50]);
        root.Write("Resources/Sound/click.wav", SampleContent.Wav());
        root.Write("Resources/Data/record.asset.json", "{\"$type\":\"TestRecordAsset\",\"count\":7}");
        // Names a real .NET type that is no engine asset, so loading it must give null.
        root.Write("Resources/Data/foreign.asset.json", "{\"$type\":\"System.IO.File\"}");
        root.Write("Resources/Model/Hero/body.mesh.json", "{\"vertices\":[0,0,0,1,0,0,0,1,0],\"submeshes\":[[0,1,2]]}");
    }

    /// <summary>
    /// The host is shut down before the folder it uses as its root is deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        root.Dispose();
    }

    [Fact]
    public void TheExtensionSaysTheKind()
    {
        var tex = BuiltinResources.Load<Texture2D>("Loading/progress_pro");
        Assert.Equal((4, 2), (tex.width, tex.height));
        Assert.True(tex.isReadable);
        Assert.Equal("line 0\nline 1", BuiltinResources.Load<TextAsset>("Loading/hot_tip").text);
        Assert.Equal(4, BuiltinResources.Load<AudioClip>("Sound/click").samples);
        Assert.Equal(7, BuiltinResources.Load<TestRecordAsset>("Data/record").count);
        Assert.Equal(3, BuiltinResources.Load<Mesh>("Model/Hero/body").vertexCount);
        Assert.IsType<Texture2D>(BuiltinResources.Load("Loading/progress_pro"));
    }

    [Fact]
    public void LoadsAreCachedAndPicturesAlsoLoadAsSprites()
    {
        var tex = BuiltinResources.Load<Texture2D>("Loading/progress_pro");
        // The sprite is made over the cached texture, not a second decoded copy, and covers the
        // whole 4 x 2 picture. Texture and sprite share a path, yet each is returned again when
        // its own type is asked for.
        var sprite = BuiltinResources.Load<Sprite>("Loading/progress_pro");

        Assert.Same(tex, BuiltinResources.Load<Texture2D>("Loading/progress_pro"));
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.rect);
        Assert.Same(sprite, BuiltinResources.Load<Sprite>("Loading/progress_pro"));
    }

    [Fact]
    public void AWrongTypeOrABadPathCountsAsMissing()
    {
        // The first two files exist and load under their own types; only the requested type is
        // wrong.
        Assert.Null(BuiltinResources.Load<TextAsset>("Loading/progress_pro"));
        Assert.Null(BuiltinResources.Load<Texture2D>("Loading/hot_tip"));
        Assert.Null(BuiltinResources.Load("Loading/nothing"));
        // Resolved by the file system, this path would lead back to the existing hot_tip.txt, so
        // null shows that the ".." itself is refused. The doubled slash below is the same kind of
        // case.
        Assert.Null(BuiltinResources.Load("../Resources/Loading/hot_tip"));
        Assert.Null(BuiltinResources.Load("/etc/passwd"));
        Assert.Null(BuiltinResources.Load("Loading//hot_tip"));
        Assert.Null(BuiltinResources.Load<DataAsset>("Data/foreign"));
        Assert.Null(BuiltinResources.Load(""));
    }

    [Fact]
    public void PathsMatchWithoutCase()
    {
        Assert.Same(BuiltinResources.Load<Texture2D>("Loading/progress_pro"), BuiltinResources.Load<Texture2D>("LOADING/Progress_Pro"));
    }

    [Fact]
    public void APrefetchedPictureLoadsAsTheSameTextureAsOneDecodedOnTheSpot()
    {
        var direct = BuiltinResources.Load<Texture2D>("Loading/progress_pro");
        Color32[] pixels = direct.GetPixels32();
        // Empties the cache entry; otherwise the Load after Prefetch would return the old texture
        // and prove nothing about the prefetched one.
        BuiltinResources.UnloadAsset(direct);

        // Broken, missing, outside and non-picture paths are mixed in to show that they neither
        // throw nor spoil the good picture. The broken one still gives null and a logged error
        // when loaded.
        BuiltinResources.Prefetch(new[] { "Loading/progress_pro", "Loading/broken", "Loading/none", "../outside", "Loading/hot_tip" });
        var fetched = BuiltinResources.Load<Texture2D>("Loading/progress_pro");

        Assert.NotSame(direct, fetched);
        Assert.Equal(("progress_pro", 4, 2, true), (fetched.name, fetched.width, fetched.height, fetched.isReadable));
        Assert.Equal(pixels, fetched.GetPixels32());
        Assert.Same(fetched, BuiltinResources.Load<Texture2D>("Loading/progress_pro"));
        Assert.Null(BuiltinResources.Load<Texture2D>("Loading/broken"));
        Assert.True(Log.Contains(LogType.Error, "Loading/broken failed to load: PNG"));
        Assert.Equal("line 0\nline 1", BuiltinResources.Load<TextAsset>("Loading/hot_tip").text);
    }

    [Fact]
    public void DamagedFilesGiveNullAndAnError()
    {
        Assert.Null(BuiltinResources.Load<Texture2D>("Loading/broken"));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Loading/broken"));
    }

    [Fact]
    public void UnloadingForgetsTheAssetButLeavesItUsable()
    {
        var tex = BuiltinResources.Load<Texture2D>("Loading/progress_pro");

        BuiltinResources.UnloadAsset(tex);
        var again = BuiltinResources.Load<Texture2D>("Loading/progress_pro");

        Assert.NotSame(tex, again);
        // The conversion to bool must still say the texture is alive: unloading drops it from the
        // cache without destroying it, so holders can go on using it.
        Assert.True(tex);
        Assert.Equal(4, tex.width);
        // An object that is no asset is reported in the log and does not throw.
        BuiltinResources.UnloadAsset(new SceneObject("not an asset"));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("only unload assets"));
    }

    [Fact]
    public void AsynchronousLoadsFinishAtTheNextFrame()
    {
        var request = BuiltinResources.LoadAsync<TextAsset>("Loading/hot_tip");
        var unused = BuiltinResources.UnloadUnusedAssets();

        Assert.False(request.isDone);
        // Reading the asset early gives null; it neither blocks nor forces the load.
        Assert.Null(request.asset);
        Step();
        Assert.True(request.isDone && unused.isDone);
        Assert.Equal("line 0\nline 1", ((TextAsset)request.asset).text);
    }
}
