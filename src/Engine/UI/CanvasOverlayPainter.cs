using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// Shows the canvases through the frame's overlay draw list, at the start of the GUI pass (so the
/// immediate-mode GUI stays on top): the canvases each camera draws, cameras by depth, then those
/// over the screen, in canvas draw order. Every four vertices of a graphic's mesh are drawn as the
/// screen rectangle they cover, textured with the graphic's texture (a text's glyphs with their own
/// atlas pages) and tinted by its vertex colour,
/// its renderer's tint and the alpha of the canvas groups above; empty quads draw nothing. This
/// holds for the axis-aligned quads that images and texts build. Main thread.
/// </summary>
internal static class CanvasOverlayPainter
{
    private static readonly Action s_paint = Paint;
    private static readonly List<Canvas> s_canvases = new();
    private static readonly List<Graphic> s_graphics = new();
    private static readonly Vector2[] s_corners = new Vector2[4];

    /// <summary>Hooks the painter into the frame (once).</summary>
    public static void Install() => FrameHooks.Add(FrameStep.GuiPass, s_paint, true);

    private static void Paint()
    {
        if (CanvasSystem.Canvases.Count == 0) return;
        DrawList list = DrawList.Overlay;
        try
        {
            foreach (Camera cam in Camera.allCameras)
            {
                CanvasDrawList.CollectCanvases(cam, s_canvases);
                foreach (Canvas c in s_canvases) PaintCanvas(c, cam, list);
            }
            CanvasDrawList.CollectCanvases(null, s_canvases);
            foreach (Canvas c in s_canvases) PaintCanvas(c, null, list);
        }
        finally
        {
            s_canvases.Clear();
            s_graphics.Clear();
        }
    }

    private static void PaintCanvas(Canvas canvas, Camera cam, DrawList list)
    {
        CanvasDrawList.CollectGraphics(canvas, s_graphics);
        float screenHeight = Screen.height;
        foreach (Graphic g in s_graphics)
        {
            CanvasRenderer cr = g.m_owner.GetComponent<CanvasRenderer>();
            Mesh mesh = cr?.GetMesh();
            if (mesh is null || !Object.Alive(mesh)) continue;
            ReadOnlySpan<Vector3> verts = mesh.VertexData;
            ReadOnlySpan<Vector2> uvs = mesh.UvData;
            ReadOnlySpan<Color> colors = mesh.ColorData;
            if (verts.Length < 4) continue;
            Texture texture = cr.GetTexture();
            if (texture is null || !Object.Alive(texture)) texture = Texture2D.whiteTexture;
            IReadOnlyList<Texture2D> pages = g is LegacyText text ? text.QuadTexturesFor(verts.Length) : null;
            Color tint = cr.GetColor();
            tint.a = cr.GetInheritedAlpha();
            Matrix4x4 toWorld = g.m_owner.m_transform.localToWorldMatrix;
            string label = g.m_owner.name;
            for (int q = 0; q + 3 < verts.Length; q += 4)
            {
                int low = 0, high = 0;
                for (int k = 0; k < 4; k++)
                {
                    Vector3 world = toWorld.MultiplyPoint3x4(verts[q + k]);
                    Vector2 screen = cam is null ? new Vector2(world.x, world.y) : (Vector2)cam.WorldToScreenPoint(world);
                    s_corners[k] = screen;
                    if (screen.x + screen.y < s_corners[low].x + s_corners[low].y) low = k;
                    if (screen.x + screen.y > s_corners[high].x + s_corners[high].y) high = k;
                }
                Vector2 min = s_corners[low], max = s_corners[high];
                if (max.x - min.x < 0.01f || max.y - min.y < 0.01f) continue;
                Color color = (colors.Length > q ? colors[q] : Color.white) * tint;
                if (color.a <= 0f) continue;
                Rect uv = uvs.Length > q + 3
                    ? new Rect(uvs[q + low].x, uvs[q + low].y, uvs[q + high].x - uvs[q + low].x, uvs[q + high].y - uvs[q + low].y)
                    : new Rect(0f, 0f, 1f, 1f);
                var rect = new Rect(min.x, screenHeight - max.y, max.x - min.x, max.y - min.y);
                Texture quadTexture = texture;
                if (pages != null && pages[q / 4] is Texture2D page && Object.Alive(page)) quadTexture = page;
                list.AddQuad(quadTexture, rect, uv, color, label);
            }
        }
    }
}
