namespace Quorvane.Engine;

/// <summary>The system clipboard (in memory without a window). Main thread only.</summary>
public static class SystemClipboard
{
    private static string s_memory = "";

    public static string Text
    {
        get => EngineLoop.Backend?.Clipboard ?? s_memory;
        set
        {
            if (EngineLoop.Backend != null) EngineLoop.Backend.Clipboard = value ?? "";
            else s_memory = value ?? "";
        }
    }
}
