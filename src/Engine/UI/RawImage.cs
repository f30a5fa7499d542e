using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>A graphic that shows any texture (render textures included) over its rectangle, through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture m_texture;
    private Rect m_uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture shown; white when none.</summary>
    [Stored]
    public Texture texture
    {
        get { ThrowIfDestroyed(); return Alive(m_texture) ? m_texture : null; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_texture, value)) return;
            m_texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1 from the bottom left).</summary>
    [Stored]
    public Rect uvRect
    {
        get { ThrowIfDestroyed(); return m_uvRect; }
        set
        {
            ThrowIfDestroyed();
            if (m_uvRect.Equals(value)) return;
            m_uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture => Alive(m_texture) ? m_texture : Texture2D.whiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture, in pixels (the anchors meet at the lower-left one).</summary>
    public virtual void SetNativeSize()
    {
        ThrowIfDestroyed();
        Texture tex = texture;
        RectTransform rt = rectTransform;
        if (tex == null || rt == null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(tex.width * m_uvRect.width), MathF.Round(tex.height * m_uvRect.height));
        SetAllDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Rect uv = m_uvRect;
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
