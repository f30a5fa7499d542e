namespace Quorvane.Engine.Gui;

/// <summary>The input the GUI pass of one frame sees, in GUI space (top-left origin, y down).</summary>
public sealed class GuiInput
{
    /// <summary>The pointer, in pixels from the top-left corner.</summary>
    public Vector2 mousePosition { get; set; }

    /// <summary>Buttons (0 left, 1 right, 2 middle) pressed during this frame.</summary>
    public bool[] down { get; } = new bool[3];

    /// <summary>Buttons released during this frame.</summary>
    public bool[] up { get; } = new bool[3];

    /// <summary>Buttons held at the end of this frame.</summary>
    public bool[] held { get; } = new bool[3];

    /// <summary>Characters typed this frame ('\b' for Backspace).</summary>
    public string inputString { get; set; } = string.Empty;

    public bool backspace { get; set; }

    /// <summary>Ctrl+V (or Cmd+V) was pressed this frame.</summary>
    public bool paste { get; set; }

    public bool returnKey { get; set; }

    /// <summary>The first key (not a mouse button) pressed this frame, or None.</summary>
    public KeyCode keyDown { get; set; }
}
