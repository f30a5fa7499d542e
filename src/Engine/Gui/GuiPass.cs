using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Gui;

/// <summary>
/// The state of the immediate-mode GUI across one pass: the frame's input, control ids (call order),
/// the pressed and focused controls (kept between frames), the open layout groups and the commands
/// drawn, which go to the overlay sorted by depth (higher depth first, so lower depth is on top).
/// </summary>
internal static class GuiPass
{
    private static readonly List<(int Depth, int Seq, DrawCommand Command)> s_commands = new();
    private static readonly List<GuiRecord> s_records = new();
    private static readonly Stack<GuiLayoutGroup> s_groups = new();
    private static GuiInput s_input = new();
    private static Vector2 s_screen;
    private static int s_nextId;
    private static int s_hot;
    private static int s_keyboard;
    private static bool s_downTaken;
    private static bool s_warnedOutside;

    public static bool Active { get; private set; }

    public static GuiInput Input => s_input;

    public static GuiEvent CurrentEvent { get; private set; }

    /// <summary>What the last finished pass drew, in call order.</summary>
    public static IReadOnlyList<GuiRecord> LastRecords { get; private set; } = Array.Empty<GuiRecord>();

    /// <summary>The control that holds the keyboard (a focused text field), 0 for none.</summary>
    public static int KeyboardControl => s_keyboard;

    /// <summary>Starts a frame's pass with its input and the screen size in pixels.</summary>
    public static void Begin(GuiInput input, Vector2 screenSize)
    {
        s_input = input ?? new GuiInput();
        s_screen = screenSize;
        s_nextId = 0;
        s_downTaken = false;
        s_commands.Clear();
        s_records.Clear();
        s_groups.Clear();
        Active = true;
        CurrentEvent = MakeEvent(s_input);
    }

    /// <summary>Ends the pass: closes groups left open, sends the commands to <paramref name="target"/> in depth order.</summary>
    public static void End(DrawList target)
    {
        while (s_groups.Count > 0)
        {
            var g = s_groups.Pop();
            if (g.IsArea)
            {
                Emit(new DrawCommand { Kind = DrawCommandKind.PopClip });
            }
        }

        if (s_input.up[0])
        {
            // A press released outside every control that took it is over.
            s_hot = 0;
        }

        if (s_input.down[0] && !s_downTaken)
        {
            // A click on no text field takes the keyboard away.
            s_keyboard = 0;
        }

        // An idle pass (no commands) allocates nothing.
        IEnumerable<(int Depth, int Seq, DrawCommand Command)> ordered = s_commands.Count == 0
            ? Array.Empty<(int Depth, int Seq, DrawCommand Command)>()
            : s_commands.OrderByDescending(c => c.Depth).ThenBy(c => c.Seq);
        foreach (var c in ordered)
        {
            switch (c.Command.Kind)
            {
                case DrawCommandKind.PushClip:
                    target?.PushClip(c.Command.Rect);
                    break;
                case DrawCommandKind.PopClip:
                    target?.PopClip();
                    break;
                default:
                    target?.Add(c.Command);
                    break;
            }
        }

        LastRecords = s_records.ToArray();
        Active = false;
        CurrentEvent = null;
    }

    /// <summary>Forgets pressed and focused controls; the engine's reset between hosts.</summary>
    public static void Reset()
    {
        s_hot = s_keyboard = 0;
        s_commands.Clear();
        s_records.Clear();
        s_groups.Clear();
        LastRecords = Array.Empty<GuiRecord>();
        Active = false;
        CurrentEvent = null;
        s_warnedOutside = false;
    }

    /// <summary>False (with one error) when called outside a pass.</summary>
    public static bool Check(string what)
    {
        EngineThread.Assert("Gui." + what);
        if (Active)
        {
            return true;
        }

        if (!s_warnedOutside)
        {
            s_warnedOutside = true;
            Debug.LogError("Gui." + what + " can only be called from OnGUI");
        }

        return false;
    }

    public static int NextId() => ++s_nextId;

    public static void Emit(in DrawCommand command) => s_commands.Add((Gui.depth, s_commands.Count, command));

    public static void Record(string kind, Rect rect, string text, string texture)
    {
        var record = new GuiRecord(kind, rect, text, texture);
        s_records.Add(record);
        Testing.FrameLog.Record(Testing.FrameLog.Gui, text ?? texture ?? string.Empty, record);
    }

    /// <summary>
    /// The press-and-release logic of a clickable control: a press inside takes the control (the
    /// first control in call order wins); a release inside the control that took the press is a click.
    /// </summary>
    public static bool Click(int id, Rect rect, out bool hover, out bool pressed)
    {
        var inside = rect.Contains(s_input.mousePosition);
        hover = inside && (s_hot == 0 || s_hot == id);
        var clicked = false;
        if (Gui.enabled && s_input.down[0] && inside && !s_downTaken)
        {
            s_downTaken = true;
            s_hot = id;
        }

        if (s_hot == id && s_input.up[0])
        {
            clicked = inside && Gui.enabled;
            s_hot = 0;
        }

        pressed = s_hot == id && s_input.held[0];
        return clicked;
    }

    /// <summary>Focus for text fields: a press inside takes the keyboard.</summary>
    public static bool Focus(int id, Rect rect)
    {
        if (Gui.enabled && s_input.down[0] && !s_downTaken && rect.Contains(s_input.mousePosition))
        {
            s_downTaken = true;
            s_keyboard = id;
        }

        return s_keyboard == id;
    }

    public static GuiLayoutGroup CurrentGroup
    {
        get
        {
            if (s_groups.Count == 0)
            {
                s_groups.Push(new GuiLayoutGroup(new Rect(0, 0, s_screen.x, s_screen.y), false, false));
            }

            return s_groups.Peek();
        }
    }

    public static void PushGroup(GuiLayoutGroup group)
    {
        if (group.IsArea)
        {
            Emit(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = group.Area });
        }

        s_groups.Push(group);
    }

    /// <summary>Closes the innermost group of the wanted kind; false when none is open.</summary>
    public static GuiLayoutGroup PopGroup(bool area)
    {
        if (s_groups.Count == 0 || s_groups.Peek().IsArea != area)
        {
            return null;
        }

        var g = s_groups.Pop();
        if (g.IsArea)
        {
            Emit(new DrawCommand { Kind = DrawCommandKind.PopClip });
        }

        return g;
    }

    private static GuiEvent MakeEvent(GuiInput input)
    {
        var type = GuiEventType.Repaint;
        var button = 0;
        for (var b = 0; b < 3; b++)
        {
            if (input.down[b])
            {
                type = GuiEventType.MouseDown;
                button = b;
                break;
            }

            if (input.up[b])
            {
                type = GuiEventType.MouseUp;
                button = b;
                break;
            }
        }

        var ch = string.IsNullOrEmpty(input.inputString) ? '\0' : input.inputString[0];
        if (type == GuiEventType.Repaint && (ch != '\0' || input.keyDown != KeyCode.None))
        {
            type = GuiEventType.KeyDown;
        }

        // One event takes each frame's input, so neither an idle frame nor one with the pointer moving allocates.
        if (s_lastEvent == null)
        {
            return s_lastEvent = new GuiEvent(type, input.mousePosition, button, ch, input.keyDown);
        }
        s_lastEvent.Set(type, input.mousePosition, button, ch, input.keyDown);
        return s_lastEvent;
    }

    private static GuiEvent s_lastEvent;
}
