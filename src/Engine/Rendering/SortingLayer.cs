namespace Quorvane.Engine.Rendering;

/// <summary>
/// The project's sorting layers: layers draw in the order of their ids, "Default" (0) first until
/// others are defined. Canvases and renderers name a layer by id or name. Main thread.
/// </summary>
public static class SortingLayer
{
    private static readonly List<string> s_names = new() { "Default" };

    static SortingLayer()
    {
        EngineResets.Register(() =>
        {
            s_names.Clear();
            s_names.Add("Default");
        });
    }

    /// <summary>Defines the layers in drawing order ("Default" stays first when not named).</summary>
    public static void Define(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        s_names.Clear();
        s_names.Add("Default");
        foreach (string n in names)
        {
            if (!string.IsNullOrEmpty(n) && !s_names.Contains(n)) s_names.Add(n);
        }
    }

    /// <summary>The id of the named layer; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string name)
    {
        int i = name == null ? -1 : s_names.IndexOf(name);
        return i < 0 ? 0 : i;
    }

    /// <summary>The name of the layer id; "" for an unknown id.</summary>
    public static string IDToName(int id) => id >= 0 && id < s_names.Count ? s_names[id] : "";

    /// <summary>Where the layer draws among the others.</summary>
    public static int GetLayerValueFromID(int id) => id;

    public static int layerCount => s_names.Count;
}
