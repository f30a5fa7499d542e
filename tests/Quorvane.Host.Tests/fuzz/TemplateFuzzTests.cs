/*
 * Puts damaged and oddly typed view templates through a bundle load and expects no exception and,
 * after the mutated run, no leftover scene object. WithTemplate swaps the candidate bytes into an
 * otherwise ordinary bundle, and Load loads that bundle, instantiates the panel if there is one
 * and unloads the bundle again. Both tests go through Load and open a QuietEngine before they do.
 */
using System.Text;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Fuzz;

/// <summary>A view template that fails its checks loads as null and leaves no object of it alive.</summary>
[Collection(EngineCollection.Name)]
public sealed class TemplateFuzzTests
{
    private static byte[] WithTemplate(byte[] template)
    {
        var assets = FuzzBundles.Assets();
        // The asset list must hold an entry of type "Template"; without one the index is -1 and
        // the assignment below throws.
        int at = assets.FindIndex(a => a.Type == "Template");
        assets[at] = new Quorvane.BundleTool.BundleAssetSpec("Panel", "Template", template, ".tpl.json");
        return FuzzBundles.Write(assets);
    }

    private static void Load(byte[] template)
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(WithTemplate(template));
        try
        {
            SceneObject root = bundle.LoadAsset<SceneObject>("Panel");
            if (root != null)
            {
                // The copy belongs to this method, not to the bundle, so it is destroyed at once;
                // otherwise it would raise the object count that the mutation test compares.
                Object.DestroyNow(Object.Instantiate(root));
            }
        }
        finally
        {
            // Runs even when the load throws, so a failing input does not leave its bundle loaded.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void MutatedTemplatesLoadAsNullOrAsATree()
    {
        using var engine = new QuietEngine();
        // Counted first because only the difference matters: an object leaked in any of the 1500
        // rounds still shows in the comparison at the end.
        int before = Object.FindAll<SceneObject>(true).Length;
        FuzzRun.Json("template", new[] { Encoding.UTF8.GetBytes(FuzzBundles.Template) }, Load, rounds: 1500);
        Assert.Equal(before, Object.FindAll<SceneObject>(true).Length);
    }

    /// <summary>
    /// Each text is well-formed JSON with a value of the wrong kind, such as a number written as a
    /// string or a lone surrogate in a name. Only the absence of an exception is checked, not
    /// whether a tree came out.
    /// </summary>
    [Theory]
    [InlineData("{\"template\":\"1\",\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1}]}")]
    [InlineData("{\"template\":1,\"root\":\"0\",\"objects\":[{\"id\":0,\"parent\":-1}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":\"0\",\"parent\":-1}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":\"-1\"}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"name\":\"\\ud800\"}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"layer\":\"5\",\"active\":\"no\"}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"components\":[{\"id\":\"1\",\"type\":\"Image\"}]}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"components\":[{\"id\":1,\"type\":\"\\udc00\"}]}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"components\":[{\"id\":1,\"type\":\"Image\",\"enabled\":\"yes\",\"fields\":{\"color\":[\"1\",0,0,1],\"sprite\":{\"$asset\":\"\\ud800\"}}}]}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"transform\":{\"pos\":[\"1\",2,3],\"rect\":\"true\"}}]}")]
    [InlineData("{\"template\":1,\"root\":0,\"objects\":[{\"id\":0,\"parent\":-1,\"components\":[{\"id\":1,\"type\":\"Image\",\"fields\":{\"sprite\":{\"$ref\":\"1\"}}}]}]}")]
    public void OddTemplatesDoNotThrow(string template)
    {
        using var engine = new QuietEngine();
        Load(Encoding.UTF8.GetBytes(template));
    }
}
