namespace Quorvane.Engine.Rendering;

/// <summary>
/// Static batching as the scenes ask for it: the objects under a root are marked static and left
/// as they are. Each renderer keeps drawing its own mesh, so nothing visible changes. Main thread.
/// </summary>
public static class StaticBatching
{
    /// <summary>Marks the root and every object below it (inactive ones included) static; null does nothing.</summary>
    public static void Combine(SceneObject root)
    {
        EngineThread.Assert("StaticBatching.Combine");
        if (!Object.Alive(root)) return;
        Mark(root.transform);
    }

    private static void Mark(Transform t)
    {
        t.sceneObject.isStatic = true;
        for (int i = 0; i < t.childCount; i++) Mark(t.GetChild(i));
    }
}
