/*
 * Loads every shader file of the sample's built-in resources, puts each on its own cube in front
 * of one camera and draws them in a real GL window. The list comes from the folder, so a new
 * shader is covered without touching the test. Support and the log are checked after the frames
 * have been drawn.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Every shader of the sample's built-in resources compiles and links on a real GL device.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameShaderWindowTests
{
    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void EveryBuiltInShaderOfTheGameDrawsWithoutACompileFailure()
    {
        using var run = new RenderRun(window: true, width: 64, height: 64);
        string folder = Path.Combine(ClientRun.SampleContent, "Resources", "Shaders");
        string[] files = Directory.GetFiles(folder, "*.shader.json");
        // An empty folder would otherwise pass, because the loop and Assert.All accept an empty
        // list.
        Assert.NotEmpty(files);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -3f);
        var shaders = new List<Shader>();
        foreach (string file in files)
        {
            // Cuts the whole double extension: "Foo.shader.json" loads as "Shaders/Foo".
            var shader = BuiltinResources.Load<Shader>("Shaders/" + Path.GetFileName(file)[..^".shader.json".Length]);
            Assert.True(shader != null, file + " does not load");
            shaders.Add(shader);
            var model = new SceneObject(shader.name);
            model.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube();
            model.AddComponent<MeshRenderer>().sharedMaterial = new Material(shader);
        }
        run.Step(2);
        Assert.All(shaders, s => Assert.True(s.isSupported, s.name + " failed to compile"));
        // The `or` belongs to the pattern, so the text test applies to errors and exceptions
        // alike.
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is LogType.Error or LogType.Exception && e.Message.Contains("shader", StringComparison.OrdinalIgnoreCase));
    }
}
