/*
 * Queues injected keys, pointer moves, touches, text and scrolling, and merges them into an
 * InputFrame. The public methods only append events to one list, except SetAxis, which goes to
 * Input directly. ApplyTo then consumes the list from the front, in order, and stops where an
 * event would change a key or touch already changed in that call. Held keys, pointer position and
 * live touches persist between calls, so a frame with no new events still reports them until they
 * change or Reset clears them.
 */
namespace Quorvane.Engine.Testing;

/// <summary>
/// Injects input, applied at the next pump step. Positions are pixels with the origin at the
/// bottom left. Changes to one key or button are applied one per frame, so a press and a release
/// injected together still give a Down frame and then an Up frame. Main thread only.
/// </summary>
public sealed class TestInput
{
    private enum Kind { Key, Move, Touch, Type, Scroll }

    /// <summary>
    /// One queued event; members that its kind does not use carry default values.
    /// </summary>
    private readonly struct Ev
    {
        public Ev(Kind kind, KeyCode key, bool down, Vector2 pos, int id, TouchPhase phase, string text, float value)
        {
            Kind = kind; Key = key; Down = down; Pos = pos; Id = id; Phase = phase; Text = text; Value = value;
        }

        public Kind Kind { get; }
        public KeyCode Key { get; }
        public bool Down { get; }
        public Vector2 Pos { get; }
        public int Id { get; }
        public TouchPhase Phase { get; }
        public string Text { get; }
        public float Value { get; }
    }

    private readonly List<Ev> m_queue = new();
    /// <summary>
    /// Key state carried between frames, indexed by the KeyCode's number.
    /// </summary>
    private readonly bool[] m_held = new bool[InputFrame.KeySlots];
    private readonly Dictionary<int, Touch> m_touches = new();
    private readonly HashSet<int> m_touchedThisFrame = new();
    private readonly HashSet<KeyCode> m_changedKeys = new();
    private readonly List<int> m_ended = new();
    private Vector2 m_pointer;
    private bool m_pointerSet;

    public void PointerDown(float x, float y, int button = 0)
    {
        // The move is queued ahead of the key, so the position is applied no later than the press.
        PointerMove(x, y);
        Key(KeyCode.Mouse0 + button, true);
    }

    public void PointerMove(float x, float y) => m_queue.Add(new Ev(Kind.Move, KeyCode.None, false, new Vector2(x, y), 0, default, null, 0f));

    public void PointerUp(float x, float y, int button = 0)
    {
        PointerMove(x, y);
        Key(KeyCode.Mouse0 + button, false);
    }

    /// <summary>A pointer press and release at one place, over two frames.</summary>
    public void Click(float x, float y, int button = 0)
    {
        PointerDown(x, y, button);
        PointerUp(x, y, button);
    }

    public void Key(KeyCode code, bool down) => m_queue.Add(new Ev(Kind.Key, code, down, default, 0, default, null, 0f));

    /// <summary>A touch in a phase; a touch not updated in a frame reports Stationary until it ends.</summary>
    public void Touch(int fingerId, TouchPhase phase, float x, float y) =>
        m_queue.Add(new Ev(Kind.Touch, KeyCode.None, false, new Vector2(x, y), fingerId, phase, null, 0f));

    /// <summary>Text typed this frame (Input.inputString).</summary>
    public void Type(string text)
    {
        if (!string.IsNullOrEmpty(text)) m_queue.Add(new Ev(Kind.Type, KeyCode.None, false, default, 0, default, text, 0f));
    }

    public void Scroll(float dy) => m_queue.Add(new Ev(Kind.Scroll, KeyCode.None, false, default, 0, default, null, dy));

    /// <summary>Holds an axis at a value until set again; null gives it back to the keys.</summary>
    public void SetAxis(string name, float? value)
    {
        // This bypasses the queue, so the override is set at once and Reset here does not undo it.
        ArgumentNullException.ThrowIfNull(name);
        Input.SetAxisOverride(name, value);
    }

    /// <summary>True while injected events wait for a later frame.</summary>
    public bool HasPending => m_queue.Count > 0;

    internal void ApplyTo(InputFrame f)
    {
        HashSet<KeyCode> changedKeys = m_changedKeys;
        changedKeys.Clear();
        m_touchedThisFrame.Clear();
        int used = 0;
        foreach (Ev e in m_queue)
        {
            // Stopping, rather than skipping the event, keeps the queue in order: everything
            // behind it waits too. Click queues move, down, move, up; the first call uses three
            // events and leaves the up for the next.
            if (e.Kind == Kind.Key && changedKeys.Contains(e.Key)) break;
            if (e.Kind == Kind.Touch && m_touchedThisFrame.Contains(e.Id)) break;
            used++;
            switch (e.Kind)
            {
                case Kind.Key:
                    changedKeys.Add(e.Key);
                    int k = (int)e.Key;
                    // The unsigned cast turns negative codes into huge numbers, so one test covers
                    // both ends. Such an event is consumed without effect.
                    if ((uint)k >= InputFrame.KeySlots) break;
                    // Only a real change sets an edge: a second down on a held key does not set
                    // Pressed again.
                    if (e.Down && !m_held[k]) f.Pressed[k] = true;
                    if (!e.Down && m_held[k]) f.Released[k] = true;
                    m_held[k] = e.Down;
                    break;
                case Kind.Move:
                    m_pointer = e.Pos;
                    m_pointerSet = true;
                    break;
                case Kind.Touch:
                    m_touchedThisFrame.Add(e.Id);
                    m_touches.TryGetValue(e.Id, out Touch old);
                    // A finger seen for the first time has no earlier position, so its delta is
                    // zero; one going from (10, 10) to (15, 10) gets (5, 0).
                    bool known = m_touches.ContainsKey(e.Id);
                    var t = new Touch
                    {
                        fingerId = e.Id,
                        position = e.Pos,
                        rawPosition = e.Pos,
                        deltaPosition = known ? e.Pos - old.position : Vector2.zero,
                        phase = e.Phase,
                        tapCount = 1,
                        pressure = 1f,
                    };
                    m_touches[e.Id] = t;
                    break;
                case Kind.Type:
                    f.Typed.Append(e.Text);
                    break;
                case Kind.Scroll:
                    // Scrolls applied in one frame add up: 1 and 2 give 3.
                    f.Scroll = new Vector2(f.Scroll.x, f.Scroll.y + e.Value);
                    break;
            }
        }
        m_queue.RemoveRange(0, used);
        // Combined with OR, so keys the frame already holds stay held.
        for (int i = 0; i < m_held.Length; i++) f.Held[i] |= m_held[i];
        // Until a first move is injected, the frame keeps its own mouse position.
        if (m_pointerSet) f.MousePosition = m_pointer;

        List<int> ended = m_ended;
        ended.Clear();
        foreach (KeyValuePair<int, Touch> kv in m_touches)
        {
            Touch t = kv.Value;
            if (!m_touchedThisFrame.Contains(kv.Key))
            {
                // The ending phase was reported in the frame that applied it, so the touch is now
                // dropped instead of turning Stationary.
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    ended.Add(kv.Key);
                    continue;
                }
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.zero;
            }
            f.Touches.Add(t);
        }
        foreach (int id in ended) m_touches.Remove(id);
        foreach (Touch t in f.Touches) m_touches[t.fingerId] = t;
        if (m_touches.Count > 0 || f.Touches.Count > 0) Input.touchSupported = true;
    }

    internal void Reset()
    {
        m_queue.Clear();
        Array.Clear(m_held);
        m_touches.Clear();
        m_pointerSet = false;
    }
}
