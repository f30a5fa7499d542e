namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// The caret and selection of a <see cref="LetrixInputField"/>, drawn under its text: a thin bar at
/// the caret while it blinks on, or one rectangle per line of the selection. Made by the field.
/// </summary>
public sealed class LetrixCaret : MaskableGraphic
{
    private bool m_shown;

    internal LetrixInputField field;

    /// <summary>Once a frame while the field has the focus: the mesh is built again only when the blink flips.</summary>
    internal void Tick()
    {
        bool shown = Alive(field) && field.CaretShown(Time.unscaledTime);
        if (shown == m_shown) return;
        m_shown = shown;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!Alive(field) || !field.isFocused) return;
        LetrixText label = field.textComponent;
        if (label == null) return;
        LetrixTextInfo info = label.textInfo;
        if (info.lineCount == 0) return;
        int start = field.SelectionStart, end = field.SelectionEnd;
        if (start == end)
        {
            m_shown = field.CaretShown(Time.unscaledTime);
            if (!m_shown || !field.CaretPlace(start, out float x, out int line)) return;
            ref LetrixLineInfo li = ref info.lineInfo[Math.Min(line, info.lineCount - 1)];
            float width = Math.Max(1f, label.fontSize / 24f);
            Quad(vh, x, li.descender, x + width, li.ascender, field.caretColor);
            return;
        }
        for (int l = 0; l < info.lineCount; l++)
        {
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int k = 0; k < info.characterCount; k++)
            {
                ref LetrixCharacterInfo c = ref info.characterInfo[k];
                if (c.lineNumber != l || c.index < start || c.index >= end) continue;
                x0 = MathF.Min(x0, c.origin);
                x1 = MathF.Max(x1, c.origin + c.xAdvance);
            }
            if (x1 <= x0) continue;
            ref LetrixLineInfo li = ref info.lineInfo[l];
            Quad(vh, x0, li.descender, x1, li.ascender, field.selectionColor);
        }
    }

    private static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, Color color)
    {
        int s = vh.currentVertCount;
        Color32 c = color;
        vh.AddVert(new Vector3(x0, y0), c, Vector2.zero);
        vh.AddVert(new Vector3(x0, y1), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(x1, y1), c, Vector2.one);
        vh.AddVert(new Vector3(x1, y0), c, new Vector2(1f, 0f));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}
