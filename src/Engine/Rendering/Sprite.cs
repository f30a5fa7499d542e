namespace Quorvane.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot, a nine-slice border and a pixels-per-unit scale.</summary>
public sealed class Sprite : Object
{
    private readonly Texture2D m_texture;
    private readonly Rect m_rect;
    private readonly Vector2 m_pivotPixels;
    private readonly float m_pixelsPerUnit;
    private readonly Vector4 m_border;
    private readonly Vector4 m_padding;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, bool packed, Vector4 padding)
    {
        m_texture = texture;
        m_rect = rect;
        m_padding = padding;
        m_pivotPixels = pivotPixels;
        m_pixelsPerUnit = pixelsPerUnit;
        m_border = border;
        this.packed = packed;
    }

    /// <summary>The sprite's rectangle in its texture, in pixels from the bottom left.</summary>
    public Rect rect => Checked(m_rect);

    /// <summary>
    /// Where the sprite's pixels are in the texture: <see cref="rect"/> less the transparent margins
    /// trimmed off when the sprite was packed (the same as <see cref="rect"/> for untrimmed sprites).
    /// </summary>
    public Rect textureRect
    {
        get
        {
            ThrowIfDestroyed();
            return new Rect(m_rect.x + m_padding.x, m_rect.y + m_padding.y,
                m_rect.width - m_padding.x - m_padding.z, m_rect.height - m_padding.y - m_padding.w);
        }
    }

    /// <summary>The trimmed pixels' offset from the rectangle's bottom-left corner.</summary>
    public Vector2 textureRectOffset => Checked(new Vector2(m_padding.x, m_padding.y));

    /// <summary>Transparent margins trimmed off (left, bottom, right, top), in pixels.</summary>
    internal Vector4 padding => Checked(m_padding);

    public Texture2D texture => Checked(m_texture);

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border => Checked(m_border);

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot => Checked(m_pivotPixels);

    public float pixelsPerUnit => Checked(m_pixelsPerUnit);

    /// <summary>
    /// True for the stand-in a template gets where it names a sprite that is missing: destroyed from
    /// the start, so it reads as null, but an image holding it knows to draw nothing.
    /// </summary>
    internal bool isMissingReference { get; private init; }

    /// <summary>The destroyed stand-in for the missing sprite of that name.</summary>
    internal static Sprite MissingReference(string name)
    {
        var s = new Sprite(null, Rect.zero, Vector2.zero, 100f, Vector4.zero, false, Vector4.zero) { name = name, isMissingReference = true };
        DestroyNow(s);
        return s;
    }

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
        => Create(texture, rect, pivot, pixelsPerUnit, border, packed, Vector4.zero);

    /// <summary>
    /// A sprite whose visible pixels are <paramref name="textureRect"/> of the texture, with the
    /// transparent margins <paramref name="padding"/> (left, bottom, right, top) trimmed off around them.
    /// </summary>
    internal static Sprite CreateTrimmed(Texture2D texture, Rect textureRect, Vector4 padding, Vector2 pivot, float pixelsPerUnit,
        Vector4 border, bool packed)
    {
        if (padding.x < 0 || padding.y < 0 || padding.z < 0 || padding.w < 0)
        {
            Debug.LogError("Sprite.Create: padding must not be negative");
            return null;
        }

        var full = new Rect(textureRect.x - padding.x, textureRect.y - padding.y,
            textureRect.width + padding.x + padding.z, textureRect.height + padding.y + padding.w);
        return Create(texture, full, pivot, pixelsPerUnit, border, packed, padding);
    }

    private static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border, bool packed,
        Vector4 padding)
    {
        if (!Alive(texture))
        {
            Debug.LogError("Sprite.Create: no texture");
            return null;
        }

        var pixels = new Rect(rect.x + padding.x, rect.y + padding.y, rect.width - padding.x - padding.z, rect.height - padding.y - padding.w);
        if (pixels.x < 0 || pixels.y < 0 || pixels.width <= 0 || pixels.height <= 0 ||
            pixels.xMax > texture.width + 0.001f || pixels.yMax > texture.height + 0.001f)
        {
            Debug.LogError("Sprite.Create: rectangle " + pixels + " lies outside the texture '" + texture.name + "' (" +
                           texture.width + "x" + texture.height + ")");
            return null;
        }

        if (!(pixelsPerUnit > 0))
        {
            Debug.LogError("Sprite.Create: pixels per unit must be above 0");
            return null;
        }

        var pivotPixels = new Vector2(pivot.x * rect.width, pivot.y * rect.height);
        return new Sprite(texture, rect, pivotPixels, pixelsPerUnit, border, packed, padding);
    }

    private T Checked<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }
}
