namespace Quorvane.Engine.Rendering;

/// <summary>
/// A frame's 2D commands, drawn in order above everything else. The loop clears
/// <see cref="Overlay"/> at the start of the GUI pass and hands it to the back end after it: the
/// immediate-mode GUI (and any other overlay) adds its rectangles, textured quads and glyph quads
/// here. The window back end draws them; the headless one records them in the frame log.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] m_items = new DrawCommand[64];
    private int m_count;
    private int m_clipDepth;

    /// <summary>This frame's overlay list (main thread).</summary>
    public static DrawList Overlay { get; } = new();

    public int Count => m_count;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref m_items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> Commands => new(m_items, 0, m_count);

    public void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_clipDepth = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count++] = command;
    }

    public void AddRect(Rect rect, Color color, string label = null) =>
        Add(new DrawCommand { Kind = DrawCommandKind.FillRect, Rect = rect, Color = color, Label = label });

    /// <summary>A textured quad; null texture draws nothing.</summary>
    public void AddQuad(Texture texture, Rect rect, Rect uv, Color color, string label = null)
    {
        if (texture is null) return;
        Add(new DrawCommand { Kind = DrawCommandKind.TexturedQuad, Texture = texture, Rect = rect, Uv = uv, Color = color, Label = label });
    }

    public void AddLine(Vector2 from, Vector2 to, Color color, float thickness = 1f) =>
        Add(new DrawCommand { Kind = DrawCommandKind.Line, From = from, To = to, Color = color, Thickness = thickness });

    public void PushClip(Rect rect)
    {
        m_clipDepth++;
        Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = rect });
    }

    /// <summary>Pops a clip; an unmatched pop is ignored.</summary>
    public void PopClip()
    {
        if (m_clipDepth == 0) return;
        m_clipDepth--;
        Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
    }
}
