using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI.Letrix;

/// <summary>
/// A text drawn from a Letrix font's distance fields with the "Letrix/SDF" shader, so it stays sharp at
/// any size: word wrapping, overflow with ellipsis or truncation, character and line spacing (in
/// hundredths of an em), alignment, rich tags (&lt;color&gt;, &lt;size&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;), a
/// four-corner gradient per glyph, and outline and underlay from its material. Each drawn glyph is
/// one quad of four vertices (bottom-left, top-left, top-right, bottom-right) in character order,
/// then the ellipsis and the underlines. The mesh is built only when something changed. Main thread.
/// </summary>
public class LetrixText : MaskableGraphic, ILayoutElement, IQuadPages
{
    private static readonly int s_outlineWidthId = Shader.PropertyToID("_OutlineWidth");
    private static readonly int s_outlineColorId = Shader.PropertyToID("_OutlineColor");

    private readonly LetrixLayout m_layout = new();
    private readonly LetrixTextInfo m_textInfo = new();
    private readonly List<Texture2D> m_quadPages = new();
    private LetrixLayout m_measureLayout;
    private LetrixTextInfo m_measureInfo;
    private string m_text = string.Empty;
    private LetrixFont m_font;
    private float m_fontSize = 36f;
    private FontStyle m_fontStyle = FontStyle.Normal;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private bool m_wordWrapping = true;
    private TextOverflowModes m_overflow = TextOverflowModes.Overflow;
    private bool m_richText = true;
    private float m_lineSpacing;
    private float m_characterSpacing;
    private bool m_gradient;
    private VertexGradient m_colorGradient = new(Color.white);
    private Material m_instanceMaterial;
    private Texture m_shownTexture;
    private bool m_infoValid;
    private Rect m_infoRect;

    /// <summary>The text shown; null reads back as "".</summary>
    [Stored]
    public virtual string text
    {
        get { ThrowIfDestroyed(); return m_text; }
        set
        {
            ThrowIfDestroyed();
            value ??= string.Empty;
            if (string.Equals(m_text, value, StringComparison.Ordinal)) return;
            m_text = value;
            Changed();
        }
    }

    public void SetText(string sourceText) => text = sourceText;

    /// <summary>The font; null draws with <see cref="LetrixFont.Default"/>.</summary>
    public LetrixFont font
    {
        get { ThrowIfDestroyed(); return Alive(m_font) ? m_font : LetrixFont.Default; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_font, value)) return;
            m_font = value;
            Changed();
            SetMaterialDirty();
        }
    }

    /// <summary>The em size in UI units.</summary>
    [Stored]
    public float fontSize
    {
        get { ThrowIfDestroyed(); return m_fontSize; }
        set { ThrowIfDestroyed(); if (!m_fontSize.Equals(value)) { m_fontSize = value; Changed(); } }
    }

    [Stored]
    public FontStyle fontStyle
    {
        get { ThrowIfDestroyed(); return m_fontStyle; }
        set { ThrowIfDestroyed(); if (m_fontStyle != value) { m_fontStyle = value; Changed(); } }
    }

    [Stored]
    public TextAnchor alignment
    {
        get { ThrowIfDestroyed(); return m_alignment; }
        set { ThrowIfDestroyed(); if (m_alignment != value) { m_alignment = value; Changed(); } }
    }

    /// <summary>Whether lines break at the rectangle's width.</summary>
    [Stored]
    public bool enableWordWrapping
    {
        get { ThrowIfDestroyed(); return m_wordWrapping; }
        set { ThrowIfDestroyed(); if (m_wordWrapping != value) { m_wordWrapping = value; Changed(); } }
    }

    [Stored]
    public TextOverflowModes overflowMode
    {
        get { ThrowIfDestroyed(); return m_overflow; }
        set { ThrowIfDestroyed(); if (m_overflow != value) { m_overflow = value; Changed(); } }
    }

    /// <summary>Whether rich tags are read.</summary>
    [Stored]
    public bool richText
    {
        get { ThrowIfDestroyed(); return m_richText; }
        set { ThrowIfDestroyed(); if (m_richText != value) { m_richText = value; Changed(); } }
    }

    /// <summary>Extra room between lines, in hundredths of the em size.</summary>
    [Stored]
    public float lineSpacing
    {
        get { ThrowIfDestroyed(); return m_lineSpacing; }
        set { ThrowIfDestroyed(); if (!m_lineSpacing.Equals(value)) { m_lineSpacing = value; Changed(); } }
    }

    /// <summary>Extra room after each character, in hundredths of its em size.</summary>
    [Stored]
    public float characterSpacing
    {
        get { ThrowIfDestroyed(); return m_characterSpacing; }
        set { ThrowIfDestroyed(); if (!m_characterSpacing.Equals(value)) { m_characterSpacing = value; Changed(); } }
    }

    /// <summary>Whether <see cref="colorGradient"/> colours each glyph's corners.</summary>
    [Stored]
    public bool enableVertexGradient
    {
        get { ThrowIfDestroyed(); return m_gradient; }
        set { ThrowIfDestroyed(); if (m_gradient != value) { m_gradient = value; SetVerticesDirty(); } }
    }

    /// <summary>The corner colours, multiplied by the text's colour.</summary>
    [Stored]
    public VertexGradient colorGradient
    {
        get { ThrowIfDestroyed(); return m_colorGradient; }
        set { ThrowIfDestroyed(); m_colorGradient = value; SetVerticesDirty(); }
    }

    /// <summary>The material shared by the texts of the font, unless this text was given its own.</summary>
    public Material fontSharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>This text's own copy of its material, made on first use, for outline and underlay settings of its own.</summary>
    public Material fontMaterial
    {
        get
        {
            ThrowIfDestroyed();
            if (m_instanceMaterial is null || !Alive(m_instanceMaterial) || !ReferenceEquals(material, m_instanceMaterial))
            {
                m_instanceMaterial = new Material(material) { name = material.name + " (Instance)", hideFlags = HideFlags.DontSave };
                material = m_instanceMaterial;
            }
            return m_instanceMaterial;
        }
    }

    /// <summary>The outline's width (0 to 1 of the field's reach outside the glyph) on this text's own material.</summary>
    public float outlineWidth
    {
        get => material.GetFloat(s_outlineWidthId);
        set { fontMaterial.SetFloat(s_outlineWidthId, value); SetMaterialDirty(); }
    }

    public Color outlineColor
    {
        get => material.GetColor(s_outlineColorId);
        set { fontMaterial.SetColor(s_outlineColorId, value); SetMaterialDirty(); }
    }

    /// <summary>The font's material: texts draw with the "Letrix/SDF" shader unless given another material.</summary>
    public override Material defaultMaterial => font?.material ?? base.defaultMaterial;

    /// <summary>The page of the first drawn glyph; the font's first page, or white while nothing is drawn.</summary>
    public override Texture mainTexture
    {
        get
        {
            foreach (Texture2D t in m_quadPages)
            {
                if (t is not null && Alive(t)) return t;
            }
            LetrixFont f = font;
            return f != null && f.atlasTextures.Count > 0 ? f.atlasTextures[0] : Texture2D.whiteTexture;
        }
    }

    /// <summary>Where the characters, words and lines went (laid out now when something changed).</summary>
    public LetrixTextInfo textInfo
    {
        get
        {
            ThrowIfDestroyed();
            EnsureLayout();
            return m_textInfo;
        }
    }

    /// <summary>Lays the text out and builds its mesh at once, instead of at the next canvas update.</summary>
    public void ForceMeshUpdate()
    {
        ThrowIfDestroyed();
        m_infoValid = false;
        if (rectTransform != null && IsActive()) UpdateGeometry();
        else EnsureLayout();
    }

    /// <summary>The size the text needs: unwrapped width, and height when wrapped at <paramref name="width"/> (0 or less: no limit).</summary>
    public Vector2 GetPreferredValues(string text, float width, float height)
    {
        ThrowIfDestroyed();
        m_measureLayout ??= new LetrixLayout();
        m_measureInfo ??= new LetrixTextInfo();
        LetrixLayout.Settings s = Settings(new Rect(0f, 0f, 0f, 0f));
        s.overflow = TextOverflowModes.Overflow;
        s.wrap = false;
        m_measureLayout.Run(text, s, m_measureInfo, false);
        float preferredWidth = m_measureLayout.Extent.x;
        if (width > 0f && m_wordWrapping)
        {
            s.rect = new Rect(0f, 0f, width, height > 0f ? height : 0f);
            s.wrap = true;
            m_measureLayout.Run(text, s, m_measureInfo, false);
        }
        return new Vector2(preferredWidth, m_measureLayout.Extent.y);
    }

    public Vector2 GetPreferredValues(string text) => GetPreferredValues(text, 0f, 0f);

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    /// <summary>The widest line, unwrapped.</summary>
    public virtual float preferredWidth => GetPreferredValues(m_text).x;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>The height of every line when wrapped at the rectangle's width.</summary>
    public virtual float preferredHeight
    {
        get
        {
            RectTransform rt = rectTransform;
            return GetPreferredValues(m_text, rt != null ? rt.rect.width : 0f, 0f).y;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    // ---- mesh ----

    IReadOnlyList<Texture2D> IQuadPages.QuadTexturesFor(int vertexCount) => vertexCount == m_quadPages.Count * 4 ? m_quadPages : null;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        m_quadPages.Clear();
        RectTransform rt = rectTransform;
        if (rt == null) return;
        Rect rect = rt.rect;
        m_layout.Run(m_text, Settings(rect), m_textInfo, true);
        m_infoValid = true;
        m_infoRect = rect;
        ReadOnlySpan<LetrixLayout.Quad> quads = m_layout.Quads;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly LetrixLayout.Quad q = ref quads[i];
            int start = toFill.currentVertCount;
            toFill.AddVert(q.bl, q.cbl, new Vector2(q.uvMin.x, q.uvMin.y));
            toFill.AddVert(q.tl, q.ctl, new Vector2(q.uvMin.x, q.uvMax.y));
            toFill.AddVert(q.tr, q.ctr, new Vector2(q.uvMax.x, q.uvMax.y));
            toFill.AddVert(q.br, q.cbr, new Vector2(q.uvMax.x, q.uvMin.y));
            toFill.AddTriangle(start, start + 1, start + 2);
            toFill.AddTriangle(start + 2, start + 3, start);
            m_quadPages.Add(q.page);
        }
    }

    /// <summary>Builds the mesh, and hands over the page when the new layout draws from another one.</summary>
    protected override void UpdateGeometry()
    {
        base.UpdateGeometry();
        Texture t = mainTexture;
        if (!ReferenceEquals(t, m_shownTexture))
        {
            m_shownTexture = t;
            canvasRenderer.SetTexture(t);
        }
    }

    protected override void UpdateMaterial()
    {
        m_shownTexture = mainTexture;
        canvasRenderer.SetMaterial(materialForRendering, m_shownTexture);
    }

    protected override void OnRectTransformDimensionsChange()
    {
        m_infoValid = false;
        base.OnRectTransformDimensionsChange();
    }

    public override void SetVerticesDirty()
    {
        m_infoValid = false;
        base.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_shownTexture = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_instanceMaterial is not null && Alive(m_instanceMaterial)) DestroyNow(m_instanceMaterial);
        m_instanceMaterial = null;
    }

    private void Changed()
    {
        m_infoValid = false;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void EnsureLayout()
    {
        RectTransform rt = rectTransform;
        Rect rect = rt != null ? rt.rect : default;
        if (m_infoValid && rect.Equals(m_infoRect)) return;
        m_layout.Run(m_text, Settings(rect), m_textInfo, false);
        m_infoValid = true;
        m_infoRect = rect;
    }

    private LetrixLayout.Settings Settings(Rect rect) => new()
    {
        font = font,
        fontSize = m_fontSize,
        fontStyle = m_fontStyle,
        color = color,
        richText = m_richText,
        wrap = m_wordWrapping,
        overflow = m_overflow,
        lineSpacing = m_lineSpacing,
        characterSpacing = m_characterSpacing,
        alignment = m_alignment,
        rect = rect,
        gradient = m_gradient,
        colorGradient = m_colorGradient,
    };
}
