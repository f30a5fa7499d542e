using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace QV.UI;

/// <summary>The hit boxes of a run of characters laid out by a text generator: one box per text line the run occupies.</summary>
internal static class GlyphBoxes
{
    /// <summary>
    /// Fills <paramref name="boxes"/> (cleared first) with the bounds of the quads of characters
    /// <paramref name="first"/> to <paramref name="first"/> + <paramref name="length"/> − 1 of the laid-out
    /// text. A box closes where the run goes on in another line (or further left, as a wrapped line
    /// does); characters without quads (colour tags, lines cut off) are skipped.
    /// </summary>
    /// <param name="vertexStart">The generator's first vertex per character of the laid-out text.</param>
    /// <param name="lines">The generator's lines.</param>
    /// <param name="positions">The mesh's vertex positions, four per quad in the generator's order.</param>
    public static void Find(List<Rect> boxes, int first, int length, int[] vertexStart, IList<UILineInfo> lines, List<Vector3> positions)
    {
        boxes.Clear();
        if (first < 0) return;
        bool open = false;
        int openLine = -1, line = 0;
        float xMin = 0, yMin = 0, xMax = 0, yMax = 0;
        for (int c = first; c < first + length; c++)
        {
            int v = (uint)c < (uint)vertexStart.Length ? vertexStart[c] : -1;
            if (v < 0 || v + 3 >= positions.Count) continue;
            while (line + 1 < lines.Count && lines[line + 1].startCharIdx <= c) line++;
            for (int k = 0; k < 4; k++)
            {
                Vector3 q = positions[v + k];
                if (open && (line != openLine || q.x < xMin))
                {
                    boxes.Add(Rect.MinMaxRect(xMin, yMin, xMax, yMax));
                    open = false;
                }
                if (!open)
                {
                    xMin = xMax = q.x;
                    yMin = yMax = q.y;
                    openLine = line;
                    open = true;
                    continue;
                }
                xMin = MathF.Min(xMin, q.x);
                xMax = MathF.Max(xMax, q.x);
                yMin = MathF.Min(yMin, q.y);
                yMax = MathF.Max(yMax, q.y);
            }
        }
        if (open) boxes.Add(Rect.MinMaxRect(xMin, yMin, xMax, yMax));
    }

    /// <summary>The first vertex of character <paramref name="charIndex"/>, or -1 when it has none.</summary>
    public static int VertexOf(int[] vertexStart, int charIndex) =>
        (uint)charIndex < (uint)vertexStart.Length ? vertexStart[charIndex] : -1;

    /// <summary>Fills <paramref name="positions"/> (cleared first) with the positions of the helper's vertices.</summary>
    public static void ReadPositions(VertexHelper vh, List<Vector3> positions)
    {
        positions.Clear();
        UIVertex v = default;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            positions.Add(v.position);
        }
    }
}
