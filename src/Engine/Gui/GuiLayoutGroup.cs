namespace Quorvane.Engine.Gui;

/// <summary>One open layout group: where it starts, which way it flows and how far it has come.</summary>
internal sealed class GuiLayoutGroup
{
    public GuiLayoutGroup(Rect area, bool horizontal, bool isArea)
    {
        Area = area;
        Horizontal = horizontal;
        IsArea = isArea;
    }

    /// <summary>The group's origin and the space it may use, in GUI space.</summary>
    public Rect Area { get; }

    public bool Horizontal { get; }

    /// <summary>True for the group of a BeginArea, which clips what it holds.</summary>
    public bool IsArea { get; }

    /// <summary>How far the flow has come along the group's direction.</summary>
    public float Cursor { get; set; }

    /// <summary>The largest extent across the flow so far.</summary>
    public float Cross { get; set; }

    /// <summary>The width left for the next element (margins not yet taken off).</summary>
    public float FreeWidth => Horizontal ? Math.Max(0, Area.width - Cursor) : Area.width;

    /// <summary>Places an element of the given size with its margins and returns its rectangle.</summary>
    public Rect Place(float width, float height, RectOffset margin)
    {
        if (Horizontal)
        {
            var r = new Rect(Area.x + Cursor + margin.left, Area.y + margin.top, width, height);
            Cursor += margin.left + width + margin.right;
            Cross = Math.Max(Cross, margin.top + height + margin.bottom);
            return r;
        }

        var v = new Rect(Area.x + margin.left, Area.y + Cursor + margin.top, width, height);
        Cursor += margin.top + height + margin.bottom;
        Cross = Math.Max(Cross, margin.left + width + margin.right);
        return v;
    }

    /// <summary>Moves the flow on by <paramref name="pixels"/>.</summary>
    public void Skip(float pixels) => Cursor += pixels;

    /// <summary>The width and height the group has taken.</summary>
    public Vector2 Size => Horizontal ? new Vector2(Cursor, Cross) : new Vector2(Cross, Cursor);
}
