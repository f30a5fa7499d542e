namespace Quorvane.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, a nine-slice border and a pixels-per-unit scale.</summary>
public sealed class Sprite : Object
{
    private readonly Texture2D m_texture;
    private readonly Rect m_rect;
    private readonly Vector2 m_pivotPixels;
    private readonly float m_pixelsPerUnit;
    private readonly Vector4 m_border;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, bool packed)
    {
        m_texture = texture;
        m_rect = rect;
        m_pivotPixels = pivotPixels;
        m_pixelsPerUnit = pixelsPerUnit;
        m_border = border;
        this.packed = packed;
    }

    /// <summary>The sprite's rectangle in its texture, in pixels from the bottom left.</summary>
    public Rect rect => Checked(m_rect);

    /// <summary>Where the sprite's pixels are in the texture (the same as <see cref="rect"/>: sprites are never trimmed).</summary>
    public Rect textureRect => Checked(m_rect);

    public Vector2 textureRectOffset => Checked(Vector2.zero);

    public Texture2D texture => Checked(m_texture);

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border => Checked(m_border);

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot => Checked(m_pivotPixels);

    public float pixelsPerUnit => Checked(m_pixelsPerUnit);

    /// <summary>True for a region of a shared atlas texture.</summary>
    public bool packed { get; }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            ThrowIfDestroyed();
            var size = new Vector3(m_rect.width / m_pixelsPerUnit, m_rect.height / m_pixelsPerUnit, 0f);
            var center = new Vector3((m_rect.width * 0.5f - m_pivotPixels.x) / m_pixelsPerUnit,
                (m_rect.height * 0.5f - m_pivotPixels.y) / m_pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/> with the pivot given as a
    /// fraction of the rectangle; null (with an error) when the rectangle leaves the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
        => Create(texture, rect, pivot, pixelsPerUnit, border, false);

    internal static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, bool packed)
    {
        if (!Alive(texture))
        {
            Debug.LogError("Sprite.Create: no texture");
            return null;
        }

        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 ||
            rect.xMax > texture.width + 0.001f || rect.yMax > texture.height + 0.001f)
        {
            Debug.LogError("Sprite.Create: rectangle " + rect + " lies outside the texture '" + texture.name + "' (" +
                           texture.width + "x" + texture.height + ")");
            return null;
        }

        if (!(pixelsPerUnit > 0))
        {
            Debug.LogError("Sprite.Create: pixels per unit must be above 0");
            return null;
        }

        var pivotPixels = new Vector2(pivot.x * rect.width, pivot.y * rect.height);
        return new Sprite(texture, rect, pivotPixels, pixelsPerUnit, border, packed);
    }

    private T Checked<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }
}
