namespace Quorvane.Engine.Assets;

/// <summary>Builds a stored scene (the template format with several roots) into the scene being loaded.</summary>
internal static class StoredScenes
{
    /// <summary>Instantiates the scene's roots under their own names; false (with an error) when the scene is broken.</summary>
    public static bool Build(byte[] json, Func<string, Type, Object> resolveAsset, string name)
    {
        var roots = TemplateBuilder.BuildScene(json, resolveAsset, name, out var error);
        if (roots == null)
        {
            Debug.LogError("Scene " + name + " could not be built: " + error);
            return false;
        }

        // One map for every root, so references between roots point into the built scene; roots
        // keep their names (no "(Clone)").
        var map = new CloneMap();
        var copies = roots.Select(r => ObjectCloner.CopyTree(r, map)).ToList();
        foreach (var r in roots)
        {
            ObjectCloner.CopyStoredFields(r, map);
        }

        foreach (var copy in copies)
        {
            ObjectCloner.Place(copy, null);
        }

        foreach (var r in roots)
        {
            Object.DestroyNow(r);
        }

        return true;
    }
}
