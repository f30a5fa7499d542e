using System.Collections.Concurrent;

namespace Quorvane.Engine;

/// <summary>
/// Messages from the platform to a named scene object, queued from any thread and delivered at
/// the pump step through SceneObject.Find and SendMessage.
/// </summary>
internal static class PlatformMessages
{
    private static readonly ConcurrentQueue<(string Object, string Method, string Text)> s_queue = new();

    public static void Enqueue(string objectName, string method, string text)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(method))
        {
            Debug.LogError("A platform message needs an object and a method name");
            return;
        }
        s_queue.Enqueue((objectName, method, text ?? ""));
    }

    public static void Deliver()
    {
        int n = s_queue.Count;
        while (n-- > 0 && s_queue.TryDequeue(out var m))
        {
            SceneObject target = SceneObject.Find(m.Object);
            if (target == null)
            {
                Debug.LogWarning("Platform message " + m.Method + " dropped: no active object \"" + m.Object + "\"");
                continue;
            }
            target.SendMessage(m.Method, m.Text, SendOptions.DontRequireReceiver);
        }
    }

    public static void Clear() => s_queue.Clear();
}
