/*
 * Holds one frame's keyboard, mouse and touch state and answers queries about it. Apply copies an
 * InputFrame into static tables once per frame, then derives the any-key flags, mouse movement and
 * axes from them; the getters only read that result, so answers stay the same until the next
 * Apply. Keys and mouse buttons share the same three tables, indexed by KeyCode. SetAxisOverride
 * takes an axis out of the per-frame update, and Reset returns the input state to its start.
 */
namespace Quorvane.Engine;

/// <summary>
/// Input as of this frame's pump step: Down and Up flags hold for exactly one frame. Positions are
/// pixels with the origin at the bottom left. Main thread only.
/// </summary>
public static class Input
{
    private sealed class Axis
    {
        public float Value;
        public float Raw;
        /// <summary>
        /// While set, Apply leaves Value and Raw alone, so the value given to SetAxisOverride holds
        /// across frames.
        /// </summary>
        public bool Overridden;
    }

    /// <summary>
    /// Sensitivity and Gravity are axis units per second: a key axis takes a third of a second to
    /// go from 0 to 1, or back.
    /// </summary>
    private const float Sensitivity = 3f;
    private const float Gravity = 3f;
    private const float MouseSensitivity = 0.1f;

    private static readonly bool[] s_held = new bool[InputFrame.KeySlots];
    private static readonly bool[] s_down = new bool[InputFrame.KeySlots];
    private static readonly bool[] s_up = new bool[InputFrame.KeySlots];
    private static readonly List<Touch> s_touches = new();
    private static readonly Dictionary<string, Axis> s_axes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_warnedAxes = new(StringComparer.Ordinal);
    private static Vector3 s_mousePosition;
    private static Vector2 s_mouseDelta;
    private static Vector2 s_scroll;
    private static string s_inputString = "";
    /// <summary>
    /// False until the first Apply, when there is no earlier position to measure movement from.
    /// </summary>
    private static bool s_hasMouse;
    private static bool s_anyHeld;
    private static bool s_anyDown;

    /// <summary>
    /// Apply looks these five names up by direct index, so removing one would make it throw.
    /// </summary>
    static Input()
    {
        foreach (string n in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel" }) s_axes[n] = new Axis();
    }

    public static Vector3 mousePosition => s_mousePosition;
    public static Vector2 mouseScrollDelta => s_scroll;
    public static bool mousePresent => true;
    public static string inputString => s_inputString;
    public static bool anyKey => s_anyHeld;
    public static bool anyKeyDown => s_anyDown;
    public static int touchCount => s_touches.Count;
    public static bool touchSupported { get; internal set; }
    public static bool multiTouchEnabled { get; set; } = true;
    /// <summary>
    /// Each read builds a new array; touchCount with GetTouch reads the list without that
    /// allocation.
    /// </summary>
    public static Touch[] touches => s_touches.ToArray();
    public static Vector3 acceleration => Vector3.zero;
    public static string compositionString => "";
    public static int imeCompositionMode { get; set; }
    public static bool imeIsSelected => false;

    public static Touch GetTouch(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)s_touches.Count) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds for the touches of this frame");
        return s_touches[index];
    }

    public static bool GetKey(KeyCode key) => Slot(key, s_held);
    public static bool GetKeyDown(KeyCode key) => Slot(key, s_down);
    public static bool GetKeyUp(KeyCode key) => Slot(key, s_up);

    /// <summary>Buttons 0 (left), 1 (right), 2 (middle).</summary>
    public static bool GetMouseButton(int button) => MouseSlot(button, s_held);
    public static bool GetMouseButtonDown(int button) => MouseSlot(button, s_down);
    public static bool GetMouseButtonUp(int button) => MouseSlot(button, s_up);

    /// <summary>
    /// Key codes outside the table give false instead of throwing.
    /// </summary>
    private static bool Slot(KeyCode key, bool[] table) => (uint)key < (uint)table.Length && table[(int)key];

    private static bool MouseSlot(int button, bool[] table) =>
        button >= 0 && button < 7 && table[(int)KeyCode.Mouse0 + button];

    /// <summary>Smoothed axis value in -1..1 (mouse axes: movement); unknown names log and give 0.</summary>
    public static float GetAxis(string axisName) => FindAxis(axisName)?.Value ?? 0f;

    /// <summary>Unsmoothed axis value: -1, 0 or 1 for key axes.</summary>
    public static float GetAxisRaw(string axisName) => FindAxis(axisName)?.Raw ?? 0f;

    /// <summary>
    /// Names are case-sensitive. An unknown name logs an error only the first time until Reset, so
    /// polling it each frame does not flood the log; null is remembered as the empty name.
    /// </summary>
    private static Axis FindAxis(string axisName)
    {
        if (axisName != null && s_axes.TryGetValue(axisName, out Axis a)) return a;
        if (s_warnedAxes.Add(axisName ?? "")) Debug.LogError("Input axis \"" + axisName + "\" is not set up");
        return null;
    }

    public static bool GetButton(string buttonName) => Button(buttonName, s_held);
    public static bool GetButtonDown(string buttonName) => Button(buttonName, s_down);
    public static bool GetButtonUp(string buttonName) => Button(buttonName, s_up);

    /// <summary>
    /// Each name is true when any of its keys is set in the given table, so GetButtonUp("Fire1") is
    /// true when left Control is released even if the mouse button is still held. Unknown names
    /// give false without logging.
    /// </summary>
    private static bool Button(string buttonName, bool[] t) => buttonName switch
    {
        "Fire1" => t[(int)KeyCode.LeftControl] || t[(int)KeyCode.Mouse0],
        "Fire2" => t[(int)KeyCode.LeftAlt] || t[(int)KeyCode.Mouse1],
        "Fire3" => t[(int)KeyCode.LeftShift] || t[(int)KeyCode.Mouse2],
        "Jump" => t[(int)KeyCode.Space],
        "Submit" => t[(int)KeyCode.Return] || t[(int)KeyCode.KeypadEnter],
        "Cancel" => t[(int)KeyCode.Escape],
        "Horizontal" => t[(int)KeyCode.A] || t[(int)KeyCode.D] || t[(int)KeyCode.LeftArrow] || t[(int)KeyCode.RightArrow],
        "Vertical" => t[(int)KeyCode.W] || t[(int)KeyCode.S] || t[(int)KeyCode.UpArrow] || t[(int)KeyCode.DownArrow],
        _ => false,
    };

    /// <summary>Sets every axis back to 0 until keys change.</summary>
    public static void ResetInputAxes()
    {
        foreach (Axis a in s_axes.Values)
        {
            a.Value = 0f;
            a.Raw = 0f;
        }
    }

    /// <summary>
    /// A value pins the axis, creating it if the name is new, so scripts can then read it. Null
    /// zeroes the axis and lets Apply drive it again if it is one of the built-in five.
    /// </summary>
    internal static void SetAxisOverride(string name, float? value)
    {
        if (!s_axes.TryGetValue(name, out Axis a)) s_axes[name] = a = new Axis();
        a.Overridden = value.HasValue;
        a.Value = a.Raw = value ?? 0f;
    }

    /// <summary>Step 0: takes the frame's raw input and updates the axes with the frame's unscaled delta.</summary>
    internal static void Apply(InputFrame f, float dt)
    {
        Array.Copy(f.Held, s_held, s_held.Length);
        Array.Copy(f.Pressed, s_down, s_down.Length);
        Array.Copy(f.Released, s_up, s_up.Length);
        bool anyHeld = false, anyDown = false;
        // Slot 0 is left out, so it never counts as a key. Mouse buttons are in the same table and
        // do count.
        for (int i = 1; i < s_held.Length; i++)
        {
            anyHeld |= s_held[i];
            anyDown |= s_down[i];
        }
        s_anyHeld = anyHeld;
        s_anyDown = anyDown;
        var mouse = new Vector3(f.MousePosition.x, f.MousePosition.y, 0f);
        // Must run before s_mousePosition is overwritten, since it needs last frame's position.
        // The first frame gives zero, which avoids a jump from the origin.
        s_mouseDelta = s_hasMouse ? (Vector2)(mouse - s_mousePosition) : Vector2.zero;
        s_hasMouse = true;
        s_mousePosition = mouse;
        s_scroll = f.Scroll;
        s_inputString = f.Typed.Length == 0 ? "" : f.Typed.ToString();
        s_touches.Clear();
        s_touches.AddRange(f.Touches);

        // A negative delta counts as 0, so the axes never move away from their target.
        float dt1 = MathF.Max(0f, dt);
        KeyAxis(s_axes["Horizontal"], Held(KeyCode.D) || Held(KeyCode.RightArrow), Held(KeyCode.A) || Held(KeyCode.LeftArrow), dt1);
        KeyAxis(s_axes["Vertical"], Held(KeyCode.W) || Held(KeyCode.UpArrow), Held(KeyCode.S) || Held(KeyCode.DownArrow), dt1);
        Direct(s_axes["Mouse X"], s_mouseDelta.x * MouseSensitivity);
        Direct(s_axes["Mouse Y"], s_mouseDelta.y * MouseSensitivity);
        Direct(s_axes["Mouse ScrollWheel"], s_scroll.y * MouseSensitivity);
    }

    private static bool Held(KeyCode k) => s_held[(int)k];

    /// <summary>
    /// Mouse axes are neither smoothed nor clamped: moving 20 pixels right in a frame gives "Mouse
    /// X" a value of 2.
    /// </summary>
    private static void Direct(Axis a, float v)
    {
        if (a.Overridden) return;
        a.Value = a.Raw = v;
    }

    /// <summary>
    /// Raw jumps straight to the target while Value moves towards it. With dt 0.1 a held key gives
    /// 0.3, 0.6, 0.9, then 1; switching to the opposite key at 0.6 drops to 0 and gives -0.3 in the
    /// same frame. Holding both directions makes the target 0, so Value falls back as if no key
    /// were held.
    /// </summary>
    private static void KeyAxis(Axis a, bool positive, bool negative, float dt)
    {
        if (a.Overridden) return;
        float target = (positive ? 1f : 0f) - (negative ? 1f : 0f);
        a.Raw = target;
        if (target != 0f)
        {
            // Snap: reversing direction starts from zero.
            if (MathF.Sign(a.Value) != 0 && MathF.Sign(a.Value) != MathF.Sign(target)) a.Value = 0f;
            a.Value = Mathx.MoveTowards(a.Value, target, Sensitivity * dt);
        }
        else
        {
            a.Value = Mathx.MoveTowards(a.Value, 0f, Gravity * dt);
        }
    }

    internal static void Reset()
    {
        Array.Clear(s_held);
        Array.Clear(s_down);
        Array.Clear(s_up);
        s_touches.Clear();
        // Axes are cleared, not removed, so the built-in ones stay available to Apply and added
        // ones still resolve, reading 0.
        foreach (Axis a in s_axes.Values)
        {
            a.Value = a.Raw = 0f;
            a.Overridden = false;
        }
        s_mousePosition = Vector3.zero;
        s_mouseDelta = Vector2.zero;
        s_scroll = Vector2.zero;
        s_inputString = "";
        // Makes the next Apply report no mouse movement, whatever position it brings.
        s_hasMouse = false;
        s_anyHeld = s_anyDown = false;
        s_warnedAxes.Clear();
        touchSupported = false;
    }
}
