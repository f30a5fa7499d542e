namespace Quorvane.Engine;

/// <summary>Reusable scene lists for searches, so finds do not allocate.</summary>
internal static class SceneLists
{
    [ThreadStatic] private static Stack<List<SceneData>> t_pool;

    public static List<SceneData> Rent()
    {
        t_pool ??= new Stack<List<SceneData>>();
        return t_pool.Count > 0 ? t_pool.Pop() : new List<SceneData>(4);
    }

    public static void Return(List<SceneData> list)
    {
        list.Clear();
        t_pool.Push(list);
    }
}
