using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace QV.UI;

/// <summary>
/// A mesh modifier beside a legacy text that moves every character horizontally so that neighbours
/// are <see cref="Spacing"/> units further apart, per explicit line and by the text's horizontal
/// alignment. Characters are found through the layout's character-to-vertex map when it covers the
/// text; otherwise the mesh is taken as one quad per character, line feeds included.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>One explicit line: its vertices in the triangle stream (six per character).</summary>
    public class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = startVertexIndex + 6 * length - 1;
            _vertexCount = 6 * length;
        }

        public int StartVertexIndex => _startVertexIndex;

        public int EndVertexIndex => _endVertexIndex;

        public int VertexCount => _vertexCount;
    }

    public float Spacing = 1f;

    private readonly List<int> m_lineQuads = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        if (GetComponent<LegacyText>() is not { } text)
        {
            Debug.LogError("Missing Text component");
            return;
        }
        HorizontalAligmentType alignment = Alignment(text.alignment);
        string content = text.text;
        string[] lines = content.Split('\n');
        int[] vertexStart = text.cachedTextGenerator.characterVertexStart;
        // Through the map a line's quads are those of its characters (colour tags have none); without it
        // (the layout ran over another text) the mesh is taken as one quad per character.
        bool mapped = vertexStart.Length == content.Length;
        int quadCount = vh.currentVertCount / 4;
        int m = lines.Length - 1;
        int firstChar = 0, firstQuad = 0;
        List<int> quads = m_lineQuads;
        for (int i = 0; i <= m; i++)
        {
            int chars = i == m ? lines[i].Length : lines[i].Length + 1;
            quads.Clear();
            for (int c = firstChar; c < firstChar + chars; c++)
            {
                int quad = mapped ? GlyphBoxes.VertexOf(vertexStart, c) / 4 : firstQuad + c - firstChar;
                if (quad >= 0 && (!mapped || vertexStart[c] >= 0)) quads.Add(quad);
            }
            // A text of one line counts one character more than it has.
            var line = new Line(firstQuad * 6, quads.Count + (m == 0 ? 1 : 0));
            int n = line.EndVertexIndex - line.StartVertexIndex + (i == m ? 6 : 0);
            for (int p = 0; p < quads.Count; p++)
            {
                if (quads[p] >= quadCount) continue;
                Move(vh, quads[p], Spacing * Shift(alignment, 6 * p, n));
            }
            firstChar += chars;
            firstQuad += mapped ? quads.Count : chars;
        }
    }

    private static void Move(VertexHelper vh, int quad, float shift)
    {
        var v = new UIVertex();
        for (int k = 0; k < 4; k++)
        {
            vh.PopulateUIVertex(ref v, quad * 4 + k);
            v.position.x += shift;
            vh.SetUIVertex(v, quad * 4 + k);
        }
    }

    /// <summary>How many spacings a character moves whose first stream vertex lies <paramref name="offset"/> into a line of extent <paramref name="n"/>.</summary>
    private static float Shift(HorizontalAligmentType alignment, int offset, int n) => alignment switch
    {
        HorizontalAligmentType.Left => offset / 6,
        HorizontalAligmentType.Center => offset / 6 - n / 12 + (n / 6 % 2 == 0 ? 0.5f : 0f),
        _ => (offset - n) / 6 + 1,
    };

    private static HorizontalAligmentType Alignment(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => HorizontalAligmentType.Left,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
        _ => HorizontalAligmentType.Right,
    };
}
