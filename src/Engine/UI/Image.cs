using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A graphic that shows a sprite (the override sprite when set). Its mesh is the simple one: the
/// sprite's rectangle stretched over the element (or fitted inside it with
/// <see cref="preserveAspect"/>); the sliced, tiled and filled kinds keep their settings and are
/// drawn as the simple quad until their meshes are built. Main thread.
/// </summary>
public class Image : MaskableGraphic
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>How a filled image grows with its fill amount.</summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private Sprite m_sprite;
    private Sprite m_overrideSprite;
    private Type m_type = Type.Simple;
    private bool m_preserveAspect;
    private bool m_fillCenter = true;
    private FillMethod m_fillMethod = FillMethod.Radial360;
    private float m_fillAmount = 1f;
    private bool m_fillClockwise = true;
    private int m_fillOrigin;
    private float m_pixelsPerUnitMultiplier = 1f;

    [Stored]
    public Sprite sprite
    {
        get { ThrowIfDestroyed(); return Alive(m_sprite) ? m_sprite : null; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_sprite, value)) return;
            m_sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite overrideSprite
    {
        get { ThrowIfDestroyed(); return activeSprite; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_overrideSprite, value)) return;
            m_overrideSprite = value;
            SetAllDirty();
        }
    }

    private Sprite activeSprite => Alive(m_overrideSprite) ? m_overrideSprite : Alive(m_sprite) ? m_sprite : null;

    [Stored]
    public Type type
    {
        get { ThrowIfDestroyed(); return m_type; }
        set { ThrowIfDestroyed(); if (m_type != value) { m_type = value; SetVerticesDirty(); } }
    }

    [Stored]
    public bool preserveAspect
    {
        get { ThrowIfDestroyed(); return m_preserveAspect; }
        set { ThrowIfDestroyed(); if (m_preserveAspect != value) { m_preserveAspect = value; SetVerticesDirty(); } }
    }

    [Stored]
    public bool fillCenter
    {
        get { ThrowIfDestroyed(); return m_fillCenter; }
        set { ThrowIfDestroyed(); if (m_fillCenter != value) { m_fillCenter = value; SetVerticesDirty(); } }
    }

    [Stored]
    public FillMethod fillMethod
    {
        get { ThrowIfDestroyed(); return m_fillMethod; }
        set
        {
            ThrowIfDestroyed();
            if (m_fillMethod == value) return;
            m_fillMethod = value;
            m_fillOrigin = 0;
            SetVerticesDirty();
        }
    }

    /// <summary>0..1: how much of a filled image shows.</summary>
    [Stored]
    public float fillAmount
    {
        get { ThrowIfDestroyed(); return m_fillAmount; }
        set
        {
            ThrowIfDestroyed();
            float v = Mathx.Clamp01(value);
            if (m_fillAmount.Equals(v)) return;
            m_fillAmount = v;
            SetVerticesDirty();
        }
    }

    [Stored]
    public bool fillClockwise
    {
        get { ThrowIfDestroyed(); return m_fillClockwise; }
        set { ThrowIfDestroyed(); if (m_fillClockwise != value) { m_fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Where a fill starts: an edge or corner number of the fill method.</summary>
    [Stored]
    public int fillOrigin
    {
        get { ThrowIfDestroyed(); return m_fillOrigin; }
        set { ThrowIfDestroyed(); if (m_fillOrigin != value) { m_fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>Scales the sprite's pixels per unit for sliced and tiled borders.</summary>
    [Stored]
    public float pixelsPerUnitMultiplier
    {
        get { ThrowIfDestroyed(); return m_pixelsPerUnitMultiplier; }
        set
        {
            ThrowIfDestroyed();
            float v = MathF.Max(0.01f, value);
            if (m_pixelsPerUnitMultiplier.Equals(v)) return;
            m_pixelsPerUnitMultiplier = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Sprite pixels per UI unit: the sprite's pixels per unit over the canvas's reference, times the multiplier.</summary>
    public float pixelsPerUnit => SpritePixelsPerUiUnit() * m_pixelsPerUnitMultiplier;

    /// <summary>True when the shown sprite has a nine-slice border.</summary>
    public bool hasBorder
    {
        get
        {
            Sprite s = activeSprite;
            return s != null && s.border.sqrMagnitude > 0f;
        }
    }

    public override Texture mainTexture
    {
        get
        {
            Sprite s = activeSprite;
            return s != null && Alive(s.texture) ? s.texture : Texture2D.whiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (the anchors meet at the lower-left one).</summary>
    public virtual void SetNativeSize()
    {
        ThrowIfDestroyed();
        Sprite s = activeSprite;
        RectTransform rt = rectTransform;
        if (s == null || rt == null) return;
        float ppu = SpritePixelsPerUiUnit();
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    private float SpritePixelsPerUiUnit()
    {
        Sprite s = activeSprite;
        float spritePpu = s != null ? s.pixelsPerUnit : 100f;
        Canvas c = Alive(m_owner) ? canvas : null;
        float reference = c != null ? c.referencePixelsPerUnit : 100f;
        return reference > 0f ? spritePpu / reference : spritePpu / 100f;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Sprite s = activeSprite;
        if (s == null)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        Rect r = GetPixelAdjustedRect();
        Vector2 size = s.rect.size;
        if (m_preserveAspect && size.x > 0f && size.y > 0f && r.width > 0f && r.height > 0f)
        {
            r = FitAspect(r, size.x / size.y, rectTransform.pivot);
        }
        Texture2D tex = s.texture;
        float tw = tex.width, th = tex.height;
        Rect sr = s.rect;
        var uv = new Vector4(sr.xMin / tw, sr.yMin / th, sr.xMax / tw, sr.yMax / th);
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(uv.x, uv.y));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(uv.x, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(uv.z, uv.w));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(uv.z, uv.y));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The largest rectangle of the sprite's aspect inside r, placed by the pivot.</summary>
    private static Rect FitAspect(Rect r, float spriteAspect, Vector2 pivot)
    {
        float rectAspect = r.width / r.height;
        if (spriteAspect > rectAspect)
        {
            float h = r.width / spriteAspect;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteAspect;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }
}
