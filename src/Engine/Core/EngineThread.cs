namespace Quorvane.Engine;

/// <summary>Guards the main-thread-only API; the main thread is the one that created the engine host.</summary>
public static class EngineThread
{
    private static int s_mainThreadId;

    /// <summary>True on the main thread, and on any thread while no engine host exists.</summary>
    public static bool IsMainThread => s_mainThreadId == 0 || Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Throws InvalidOperationException when called off the main thread.</summary>
    public static void Assert(string what)
    {
        if (s_mainThreadId != 0 && Environment.CurrentManagedThreadId != s_mainThreadId)
        {
            throw new InvalidOperationException(what + " can only be called from the main thread");
        }
    }

    internal static void SetMainThread() => s_mainThreadId = Environment.CurrentManagedThreadId;
    internal static void Clear() => s_mainThreadId = 0;
}
