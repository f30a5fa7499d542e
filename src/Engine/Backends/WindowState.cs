namespace Quorvane.Engine.Backends;

/// <summary>What a back end reports about its window at the pump step.</summary>
public struct WindowState
{
    /// <summary>The window's close button was pressed since the last pump (an edge, not a level).</summary>
    public bool CloseRequested;
    public bool Focused;
    public bool Minimized;
    /// <summary>Render size in pixels.</summary>
    public int Width;
    public int Height;
}
