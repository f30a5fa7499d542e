namespace Quorvane.Engine;

/// <summary>The state behind a Scene handle: its name and its root objects in order.</summary>
internal sealed class SceneData
{
    private static int s_nextHandle;

    public SceneData(string name, bool keptAcrossLoads = false)
    {
        Name = name ?? "";
        Handle = ++s_nextHandle;
        KeptAcrossLoads = keptAcrossLoads;
        IsLoaded = true;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool KeptAcrossLoads { get; }
    public bool IsLoaded { get; set; }
    public readonly List<SceneObject> Roots = new();

    public void AddRoot(SceneObject o)
    {
        if (!Roots.Contains(o)) Roots.Add(o);
    }

    /// <summary>A root made just now, which cannot be listed yet.</summary>
    public void AddNewRoot(SceneObject o) => Roots.Add(o);

    // From the end: roots made last are the ones most often destroyed again soon. A root is listed once.
    public void RemoveRoot(SceneObject o)
    {
        int i = Roots.LastIndexOf(o);
        if (i >= 0) Roots.RemoveAt(i);
    }

    public int RootIndex(SceneObject o) => Roots.IndexOf(o);

    public void MoveRoot(SceneObject o, int index)
    {
        if (!Roots.Remove(o)) return;
        Roots.Insert(Mathx.Clamp(index, 0, Roots.Count), o);
    }
}
