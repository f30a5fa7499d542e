namespace Quorvane.Engine.UI;

/// <summary>Axis-aligned quads for image meshes, in the vertex and triangle order every image mesh uses.</summary>
internal static class ImageQuads
{
    /// <summary>
    /// Four vertices (min), (min.x, max.y), (max), (max.x, min.y) with the matching texture corners,
    /// and the triangles (s, s+1, s+2), (s+2, s+3, s).
    /// </summary>
    public static void Add(VertexHelper vh, Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int s = vh.currentVertCount;
        vh.AddVert(new Vector3(min.x, min.y), color, new Vector2(uvMin.x, uvMin.y));
        vh.AddVert(new Vector3(min.x, max.y), color, new Vector2(uvMin.x, uvMax.y));
        vh.AddVert(new Vector3(max.x, max.y), color, new Vector2(uvMax.x, uvMax.y));
        vh.AddVert(new Vector3(max.x, min.y), color, new Vector2(uvMax.x, uvMin.y));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Four corners given one by one (positions and texture coordinates), triangles as above.</summary>
    public static void Add(VertexHelper vh, ReadOnlySpan<Vector2> positions, Color32 color, ReadOnlySpan<Vector2> uvs)
    {
        int s = vh.currentVertCount;
        for (int i = 0; i < 4; i++)
        {
            vh.AddVert(new Vector3(positions[i].x, positions[i].y), color, uvs[i]);
        }
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}
