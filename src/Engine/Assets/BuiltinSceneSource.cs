/*
 * Serves scenes from the built-in resource folder by turning a scene name into a file and handing
 * its bytes to StoredScenes, with BuiltinResources.Load resolving the references inside.
 */
namespace Quorvane.Engine.Assets;

/// <summary>Scenes stored among the built-in resources, as "Scenes/&lt;name&gt;.scene.json".</summary>
internal sealed class BuiltinSceneSource : ISceneSource
{
    public static readonly BuiltinSceneSource Instance = new();

    public bool Contains(string sceneName) => BuiltinResources.FindSceneFile(sceneName) != null;

    public void Build(string sceneName)
    {
        var file = BuiltinResources.FindSceneFile(sceneName);
        byte[] data;
        try
        {
            // A name with no file leaves data null, so Build ends silently; only a failed read is
            // logged.
            data = file == null ? null : File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Scene " + sceneName + " cannot be read: " + e.Message);
            return;
        }

        if (data != null)
        {
            StoredScenes.Build(data, (reference, type) => BuiltinResources.Load(reference, type), sceneName);
        }
    }
}
