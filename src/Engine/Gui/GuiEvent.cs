namespace Quorvane.Engine.Gui;

/// <summary>The input of the current GUI pass: one pass per frame answers every input edge of the frame.</summary>
public sealed class GuiEvent
{
    internal GuiEvent(GuiEventType type, Vector2 mousePosition, int button, char character, KeyCode keyCode) =>
        Set(type, mousePosition, button, character, keyCode);

    /// <summary>Takes the next frame's input: the pass keeps one event rather than making one per change.</summary>
    internal void Set(GuiEventType type, Vector2 mousePosition, int button, char character, KeyCode keyCode)
    {
        this.keyCode = keyCode;
        this.type = type;
        this.mousePosition = mousePosition;
        this.button = button;
        this.character = character;
    }

    /// <summary>The event of the running GUI pass; null outside it.</summary>
    public static GuiEvent current => GuiPass.CurrentEvent;

    public GuiEventType type { get; private set; }

    /// <summary>The pointer in GUI space (top-left origin).</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>The button of a mouse event (0 left).</summary>
    public int button { get; private set; }

    /// <summary>The first key pressed this frame, or None.</summary>
    public KeyCode keyCode { get; private set; }

    /// <summary>The first character typed this frame, or '\0'.</summary>
    public char character { get; private set; }
}
