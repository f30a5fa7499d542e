/*
 * Turns a sprite, tint and flips into a four-vertex mesh that is rebuilt lazily. Property setters
 * only mark the mesh dirty; the next read of DrawMesh rebuilds it, so several changes between
 * draws cost one rebuild. The texture is supplied per renderer and the tint sits in the vertices,
 * which lets renderers without a material share one default.
 */
namespace Quorvane.Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the object's x-y plane around the sprite's pivot, one world unit
/// per <see cref="Sprite.pixelsPerUnit"/> pixels, tinted by <see cref="color"/> and mirrored by
/// the flips. Without a material of its own it uses "Engine/Sprites-Default" (alpha blended,
/// queue 3000). Main thread.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material s_defaultMaterial;

    private Sprite m_sprite;
    private Color m_color = Color.white;
    private bool m_flipX;
    private bool m_flipY;
    private Mesh m_mesh;
    /// <summary>
    /// Starts true so the first draw builds the mesh; any new field that Build reads must set it
    /// when changed.
    /// </summary>
    private bool m_dirty = true;

    [Stored]
    public Sprite sprite
    {
        get { ThrowIfDestroyed(); return Alive(m_sprite) ? m_sprite : null; }
        set { ThrowIfDestroyed(); m_sprite = value; m_dirty = true; }
    }

    [Stored]
    public Color color
    {
        get { ThrowIfDestroyed(); return m_color; }
        set { ThrowIfDestroyed(); m_color = value; m_dirty = true; }
    }

    [Stored]
    public bool flipX
    {
        get { ThrowIfDestroyed(); return m_flipX; }
        set { ThrowIfDestroyed(); m_flipX = value; m_dirty = true; }
    }

    [Stored]
    public bool flipY
    {
        get { ThrowIfDestroyed(); return m_flipY; }
        set { ThrowIfDestroyed(); m_flipY = value; m_dirty = true; }
    }

    /// <summary>
    /// The liveness test comes first because a destroyed sprite's texture getter throws.
    /// </summary>
    internal override Texture MainTextureOverride => Alive(m_sprite) ? m_sprite.texture : null;

    internal override Bounds LocalBounds => Alive(m_sprite) ? m_sprite.bounds : default;

    internal override Mesh DrawMesh
    {
        get
        {
            if (!Alive(m_sprite) || !Alive(m_sprite.texture)) return null;
            if (m_dirty || !Alive(m_mesh)) Build();
            return m_mesh;
        }
    }

    internal override void EngineAwake()
    {
        // Runs only when no material is set, so an assigned one is kept.
        if (DrawMaterials.Length == 0) sharedMaterial = DefaultMaterial;
    }

    private static Material DefaultMaterial =>
        Alive(s_defaultMaterial) ? s_defaultMaterial : s_defaultMaterial = new Material(Shader.Find(BuiltinShaders.SpritesDefaultName))
        {
            name = "Sprites-Default",
            hideFlags = HideFlags.DontSave,
        };

    private void Build()
    {
        m_dirty = false;
        m_mesh ??= new Mesh { name = "sprite", hideFlags = HideFlags.HideAndDontSave };
        Sprite s = m_sprite;
        Rect t = s.textureRect;
        Vector2 pivot = s.pivot;
        float ppu = s.pixelsPerUnit;
        Vector2 pad = s.textureRectOffset;
        // Offsets start at the trimmed pixels, so trimming never shifts the picture: left margin
        // 10, pivot 20, width 80 and 100 pixels per unit give x from -0.1 to 0.7.
        float x0 = (pad.x - pivot.x) / ppu, y0 = (pad.y - pivot.y) / ppu;
        float x1 = x0 + t.width / ppu, y1 = y0 + t.height / ppu;
        // Negating mirrors about the pivot, not the quad's centre: -0.1 to 0.7 becomes 0.1 to
        // -0.7, while the texture coordinates stay with their corners.
        if (m_flipX) (x0, x1) = (-x0, -x1);
        if (m_flipY) (y0, y1) = (-y0, -y1);
        float w = s.texture.width, h = s.texture.height;
        float u0 = t.x / w, v0 = t.y / h, u1 = t.xMax / w, v1 = t.yMax / h;
        m_mesh.Clear();
        m_mesh.vertices = new[] { new Vector3(x0, y0), new Vector3(x0, y1), new Vector3(x1, y1), new Vector3(x1, y0) };
        m_mesh.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        m_mesh.colors = new[] { m_color, m_color, m_color, m_color };
        m_mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
    }

    internal override void EngineDestroy()
    {
        base.EngineDestroy();
        // The mesh belongs to this renderer alone; the shared default material is left for the
        // others.
        if (Alive(m_mesh)) DestroyNow(m_mesh);
    }
}
