using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Testing;

/// <summary>What one frame did: its entries and the overlay commands it drew.</summary>
public sealed class FrameRecord
{
    internal FrameRecord(int frame) => Frame = frame;

    /// <summary>The frame's number (Time.frameCount during it).</summary>
    public int Frame { get; }

    public List<FrameLogEntry> Entries { get; } = new();

    /// <summary>The overlay commands handed to the back end this frame.</summary>
    public List<DrawCommand> Draws { get; } = new();

    public IEnumerable<FrameLogEntry> Of(string category) => Entries.Where(e => e.Category == category);

    public override string ToString() => "frame " + Frame + ": " + Entries.Count + " entries, " + Draws.Count + " draws";
}
