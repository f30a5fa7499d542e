using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI;

/// <summary>Graphics on an overlay canvas whose meshes are read back after a frame.</summary>
internal static class ImageRig
{
    public static Canvas NewCanvas() => new SceneObject("Canvas").AddComponent<Canvas>();

    /// <summary>A graphic of the type, w x h at the canvas centre with the pivot given.</summary>
    public static T Add<T>(Canvas canvas, float w, float h, float pivotX = 0.5f, float pivotY = 0.5f) where T : Graphic
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(canvas.transform, false);
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.sizeDelta = new Vector2(w, h);
        return o.AddComponent<T>();
    }

    public static Sprite Sprite(int texW, int texH, Rect rect, Vector4 border = default, float ppu = 100f, bool packed = true,
        TextureWrapMode wrap = TextureWrapMode.Repeat)
    {
        var t = new Texture2D(texW, texH) { wrapMode = wrap };
        return Quorvane.Engine.Rendering.Sprite.Create(t, rect, new Vector2(0.5f, 0.5f), ppu, border, packed);
    }

    public static Mesh MeshOf(Graphic g) => g.canvasRenderer.GetMesh();

    /// <summary>Rows of (x, y, u, v), one per vertex, rounded to 4 decimals.</summary>
    public static float[][] Table(Mesh m)
    {
        Vector3[] p = m.vertices;
        Vector2[] uv = m.uv;
        return p.Select((v, i) => new[] { R(v.x), R(v.y), R(uv[i].x), R(uv[i].y) }).ToArray();
    }

    private static float R(float f) => MathF.Round(f, 4) + 0f;

    /// <summary>The triangles of quads added in order: (s, s+1, s+2), (s+2, s+3, s) for each.</summary>
    public static int[] QuadTriangles(int quads) =>
        Enumerable.Range(0, quads).SelectMany(q => new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }).ToArray();

    /// <summary>The vertex rows of one quad from (x0, y0) to (x1, y1) with texture corners (u0, v0) to (u1, v1).</summary>
    public static float[][] Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1) => new[]
    {
        new[] { x0, y0, u0, v0 }, new[] { x0, y1, u0, v1 }, new[] { x1, y1, u1, v1 }, new[] { x1, y0, u1, v0 },
    };

    /// <summary>True when the point lies inside one of the mesh's triangles (edges count, degenerate ones never).</summary>
    public static bool Covers(Mesh m, Vector2 p)
    {
        Vector3[] v = m.vertices;
        int[] t = m.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector2 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            if (MathF.Abs(Cross(a, b, c)) < 1e-6f) continue;
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
}
