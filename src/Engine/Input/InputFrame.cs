namespace Quorvane.Engine;

/// <summary>
/// One frame's raw input as a back end reports it at the pump step: held keys and buttons, the
/// edges seen since the last pump, pointer position (bottom-left origin), wheel and typed text.
/// </summary>
public sealed class InputFrame
{
    public const int KeySlots = 512;

    public readonly bool[] Held = new bool[KeySlots];
    public readonly bool[] Pressed = new bool[KeySlots];
    public readonly bool[] Released = new bool[KeySlots];
    public Vector2 MousePosition;
    public Vector2 Scroll;
    public readonly System.Text.StringBuilder Typed = new();
    public readonly List<Touch> Touches = new();

    /// <summary>Clears keys, edges, wheel, text and touches (each pump reports them anew); the position carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        Scroll = Vector2.zero;
        Typed.Clear();
        Touches.Clear();
    }

    public void Reset()
    {
        BeginFrame();
        Array.Clear(Held);
        MousePosition = Vector2.zero;
    }

    /// <summary>Records a key or button state for this frame, deriving the edges.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= KeySlots) return;
        if (down && !Held[k]) Pressed[k] = true;
        if (!down && Held[k]) Released[k] = true;
        Held[k] = down;
    }
}
