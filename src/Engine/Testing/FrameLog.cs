using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Testing;

/// <summary>
/// Per-frame record of what the engine did, for tests: camera renders, draw items, blits, pool
/// gets and releases, GUI draw commands, audio changes. Subsystems add entries through
/// <see cref="Record"/>; nothing is recorded unless the host records frames (headless by default).
/// </summary>
public sealed class FrameLog
{
    public const string Camera = "camera";
    public const string DrawItem = "draw";
    public const string Blit = "blit";
    public const string PoolGet = "pool.get";
    public const string PoolRelease = "pool.release";
    public const string Gui = "gui";
    public const string Audio = "audio";
    public const string DebugLine = "debug.line";

    private readonly Queue<FrameRecord> m_frames = new();
    private FrameRecord m_current;

    /// <summary>The log being recorded into, or null when frames are not recorded.</summary>
    public static FrameLog Active { get; internal set; }

    /// <summary>How many finished frames are kept (oldest dropped first).</summary>
    public int Capacity { get; set; } = 240;

    /// <summary>The frame being recorded; entries made outside a frame go to the next one.</summary>
    public FrameRecord Current => m_current ??= new FrameRecord(Time.frameCount + 1);

    /// <summary>Finished frames, oldest first.</summary>
    public IReadOnlyList<FrameRecord> Frames => m_frames.ToArray();

    /// <summary>The last finished frame, or null.</summary>
    public FrameRecord Last { get; private set; }

    /// <summary>Adds an entry to the active log's current frame; does nothing when not recording.</summary>
    public static void Record(string category, string text, object data = null) =>
        Active?.Current.Entries.Add(new FrameLogEntry(category, text, data));

    public void Add(string category, string text, object data = null) => Current.Entries.Add(new FrameLogEntry(category, text, data));

    /// <summary>Every entry of a category over the kept frames, oldest first.</summary>
    public IEnumerable<FrameLogEntry> All(string category) => m_frames.SelectMany(f => f.Of(category));

    internal void BeginFrame(int frame)
    {
        if (m_current == null || m_current.Frame != frame) m_current = new FrameRecord(frame);
    }

    internal void RecordDraws(DrawList list)
    {
        foreach (DrawCommand c in list.Commands) Current.Draws.Add(c);
    }

    internal void EndFrame()
    {
        if (m_current == null) return;
        m_frames.Enqueue(m_current);
        Last = m_current;
        m_current = null;
        while (m_frames.Count > Math.Max(1, Capacity)) m_frames.Dequeue();
    }

    public void Clear()
    {
        m_frames.Clear();
        m_current = null;
        Last = null;
    }
}
