/*
 * Loads materials from small zip bundles assembled in memory, each holding one picture called
 * "atlas" and one material whose JSON the test supplies. LoadAsset reads that JSON, finds the
 * shader, and resolves texture properties by asset name within the same bundle. A missing texture
 * costs only a warning, while any other bad value tested makes the load return null with the
 * reason in the log.
 */
using System.IO.Compression;
using System.Text;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Assets;

/// <summary>Materials stored in bundles (".mat.json"): their shader, queue and property values, and what a bad one gives.</summary>
[Collection(EngineCollection.Name)]
public sealed class MaterialAssetTests : IDisposable
{
    private readonly EngineLog log = new();

    public void Dispose()
    {
        AssetBundle.UnloadAll(true);
        log.Dispose();
    }

    /// <summary>
    /// The paths in the manifest must match the entry names written after it, and the tests rely on
    /// the asset names "atlas" and "UIGrayMat".
    /// </summary>
    private static byte[] Bundle(string materialJson)
    {
        using var ms = new MemoryStream();
        // The last argument leaves the stream open when the archive is disposed. Disposal writes
        // the zip's directory, so the bytes may be taken only after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // Closes each entry before the next begins, since an archive in Create mode allows one
            // open entry at a time.
            void Entry(string path, byte[] data)
            {
                using Stream s = zip.CreateEntry(path).Open();
                s.Write(data);
            }

            Entry("bundle.json", Encoding.UTF8.GetBytes(
                "{\"format\":\"qvb\",\"version\":1,\"name\":\"ui/materials\",\"assets\":[" +
                "{\"name\":\"atlas\",\"path\":\"a/0.png\",\"type\":\"Texture2D\"}," +
                "{\"name\":\"UIGrayMat\",\"path\":\"a/1.mat.json\",\"type\":\"Material\"}]}"));
            Entry("a/0.png", SampleContent.Png4x2());
            Entry("a/1.mat.json", Encoding.UTF8.GetBytes(materialJson));
        }
        return ms.ToArray();
    }

    [Fact]
    public void AStoredMaterialHasItsShaderQueueColoursFloatsAndTextures()
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Bundle(
            "{\"shader\":\"Engine/UI-Default\",\"renderQueue\":3100,\"properties\":" +
            "{\"_Color\":[1,0.5,0.25,1],\"_Grayscale\":1,\"_MainTex\":\"atlas\",\"_Extra\":[1,2,3,4],\"_Gone\":\"nothing\"}}"));

        var m = b.LoadAsset<Material>("UIGrayMat");

        Assert.NotNull(m);
        Assert.Equal("UIGrayMat", m.name);
        Assert.Equal("Engine/UI-Default", m.shader.name);
        Assert.Equal(3100, m.renderQueue);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.color);
        Assert.Equal(1f, m.GetFloat("_Grayscale"));
        // The text "atlas" was resolved to the bundle's own texture, the same object a direct load
        // returns.
        Assert.Same(b.LoadAsset<Texture2D>("atlas"), m.mainTexture);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Extra"));
        // An unknown texture name leaves the property null and logs a warning, but the material
        // still loads.
        Assert.Null(m.GetTexture("_Gone"));
        Assert.True(log.HasWarning("nothing"));
    }

    /// <summary>
    /// Each reason is a piece of the expected message. The first case is valid JSON of the wrong
    /// kind and the last is not JSON at all; a queue of 9000 is refused where 3100 above is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"properties\":{}}", "names no shader")]
    [InlineData("{\"shader\":\"QV/NoSuch\"}", "QV/NoSuch")]
    [InlineData("{\"shader\":\"Engine/UI-Default\",\"renderQueue\":9000}", "render queue")]
    [InlineData("{\"shader\":\"Engine/UI-Default\",\"properties\":[]}", "\"properties\"")]
    [InlineData("{\"shader\":\"Engine/UI-Default\",\"properties\":{\"_Color\":[1,2,\"x\",4]}}", "_Color")]
    [InlineData("{\"shader\":\"Engine/UI-Default\",\"properties\":{\"_Grayscale\":true}}", "_Grayscale")]
    [InlineData("{\"shader\":", "bad material data")]
    public void ABadMaterialDoesNotLoadAndSaysWhy(string json, string reason)
    {
        AssetBundle b = AssetBundle.LoadFromMemory(Bundle(json));

        Assert.Null(b.LoadAsset<Material>("UIGrayMat"));
        Assert.True(log.Sink.Entries.Any(e => e.Message.Contains(reason, StringComparison.Ordinal)),
            string.Join("\n", log.Sink.Entries.Select(e => e.Message)));
        // A bad material must not spoil its bundle: the texture beside it still loads.
        Assert.True(b.LoadAsset<Texture2D>("atlas") != null, string.Join("\n", log.Sink.Entries.Select(e => e.Message)));
    }
}
