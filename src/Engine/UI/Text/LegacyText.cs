using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>
/// A graphic that shows a text in its rectangle. The text is laid out by
/// <see cref="cachedTextGenerator"/> at the canvas's pixel density (<see cref="pixelsPerUnit"/>) and
/// the quads are scaled back into UI units, one quad per UTF-16 unit of the text (colour tags
/// excepted), so that mesh modifiers can find characters at vertex 4 × c. Main thread.
/// </summary>
public class LegacyText : MaskableGraphic, ILayoutElement, IQuadPages
{
    private string m_text = string.Empty;
    private Font m_font;
    private int m_fontSize = 14;
    private FontStyle m_fontStyle = FontStyle.Normal;
    private float m_lineSpacing = 1f;
    private bool m_richText = true;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private bool m_alignByGeometry;
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    private TextGenerator m_generator;
    private TextGenerator m_layoutGenerator;
    private Texture m_shownTexture;
    private Action<Font> m_onFontTexture;
    private bool m_populating;
    private readonly UIVertex[] m_quad = new UIVertex[4];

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
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; null lays out with <see cref="Font.Default"/>.</summary>
    [Stored]
    public Font font
    {
        get { ThrowIfDestroyed(); return Alive(m_font) ? m_font : null; }
        set
        {
            ThrowIfDestroyed();
            if (ReferenceEquals(m_font, value)) return;
            m_font = value;
            InvalidateGenerators();
            SetAllDirty();
        }
    }

    /// <summary>Em size in UI units.</summary>
    [Stored]
    public int fontSize
    {
        get { ThrowIfDestroyed(); return m_fontSize; }
        set { ThrowIfDestroyed(); if (m_fontSize != value) { m_fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    [Stored]
    public FontStyle fontStyle
    {
        get { ThrowIfDestroyed(); return m_fontStyle; }
        set { ThrowIfDestroyed(); if (m_fontStyle != value) { m_fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    [Stored]
    public float lineSpacing
    {
        get { ThrowIfDestroyed(); return m_lineSpacing; }
        set { ThrowIfDestroyed(); if (!m_lineSpacing.Equals(value)) { m_lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Whether &lt;b&gt;, &lt;i&gt;, &lt;size&gt;, &lt;color&gt; and &lt;quad&gt; tags are read.</summary>
    [Stored]
    public bool supportRichText
    {
        get { ThrowIfDestroyed(); return m_richText; }
        set { ThrowIfDestroyed(); if (m_richText != value) { m_richText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    [Stored]
    public TextAnchor alignment
    {
        get { ThrowIfDestroyed(); return m_alignment; }
        set { ThrowIfDestroyed(); if (m_alignment != value) { m_alignment = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Aligns lines by their glyphs' extent instead of their advances.</summary>
    [Stored]
    public bool alignByGeometry
    {
        get { ThrowIfDestroyed(); return m_alignByGeometry; }
        set { ThrowIfDestroyed(); if (m_alignByGeometry != value) { m_alignByGeometry = value; SetVerticesDirty(); } }
    }

    /// <summary>Wrap breaks lines at the rectangle's width; Overflow runs past it.</summary>
    [Stored]
    public HorizontalWrapMode horizontalOverflow
    {
        get { ThrowIfDestroyed(); return m_horizontalOverflow; }
        set { ThrowIfDestroyed(); if (m_horizontalOverflow != value) { m_horizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Truncate drops lines below the rectangle; Overflow keeps them.</summary>
    [Stored]
    public VerticalWrapMode verticalOverflow
    {
        get { ThrowIfDestroyed(); return m_verticalOverflow; }
        set { ThrowIfDestroyed(); if (m_verticalOverflow != value) { m_verticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    }

    /// <summary>Screen pixels per UI unit: the canvas's scale factor (1 without a canvas).</summary>
    public float pixelsPerUnit
    {
        get
        {
            Canvas c = canvas;
            float f = c != null ? c.scaleFactor : 1f;
            return f > 0f && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>The generator that builds the mesh; it keeps the last layout.</summary>
    public TextGenerator cachedTextGenerator => m_generator ??= new TextGenerator(m_text.Length);

    /// <summary>The generator for preferred sizes, kept apart so layout queries do not disturb the mesh's layout.</summary>
    public TextGenerator cachedTextGeneratorForLayout => m_layoutGenerator ??= new TextGenerator();

    /// <summary>While set, atlas changes of the fonts do not make this text rebuild.</summary>
    protected bool disableFontTextureRebuiltCallback { get; set; }

    /// <summary>
    /// What the mesh step and the preferred sizes lay out: the text itself, unless a subclass shows
    /// another text than it holds (its own markup resolved).
    /// </summary>
    protected virtual string textForLayout => m_text;

    private static Material s_defaultTextMaterial;

    /// <summary>Texts draw with the "Engine/UI-Text" shader (glyph coverage from the page's alpha) unless given a material.</summary>
    public override Material defaultMaterial
    {
        get
        {
            if (s_defaultTextMaterial is null || !Alive(s_defaultTextMaterial))
            {
                s_defaultTextMaterial = new Material(Shader.UIText) { name = "Default UI Text Material", hideFlags = HideFlags.DontSave };
            }
            return s_defaultTextMaterial;
        }
    }

    /// <summary>The atlas page of the first drawn glyph; white while the text draws none.</summary>
    public override Texture mainTexture
    {
        get
        {
            if (m_generator != null)
            {
                IReadOnlyList<Texture2D> pages = m_generator.QuadTextures;
                for (int i = 0; i < pages.Count; i++)
                {
                    if (pages[i] is Texture2D t && Alive(t)) return t;
                }
            }
            return Texture2D.whiteTexture;
        }
    }

    /// <summary>
    /// The atlas page of each quad of a mesh with that many vertices, when the mesh is still the
    /// generator's quads (glyphs of fallback fonts sit on other pages than the main texture); else null.
    /// </summary>
    internal IReadOnlyList<Texture2D> QuadTexturesFor(int vertexCount) =>
        m_generator != null && m_generator.vertexCount == vertexCount ? m_generator.QuadTextures : null;

    IReadOnlyList<Texture2D> IQuadPages.QuadTexturesFor(int vertexCount) => QuadTexturesFor(vertexCount);

    /// <summary>The generation settings for a box of that size (UI units) at this text's pixel density.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        RectTransform rt = rectTransform;
        return new TextGenerationSettings
        {
            generationExtents = extents,
            font = font,
            fontSize = m_fontSize,
            fontStyle = m_fontStyle,
            lineSpacing = m_lineSpacing,
            richText = m_richText,
            textAnchor = m_alignment,
            alignByGeometry = m_alignByGeometry,
            scaleFactor = pixelsPerUnit,
            color = color,
            pivot = rt != null ? rt.pivot : new Vector2(0.5f, 0.5f),
            horizontalOverflow = m_horizontalOverflow,
            verticalOverflow = m_verticalOverflow,
            vertexPolicy = TextVertexPolicy.PerCharacter,
        };
    }

    /// <summary>The mesh step: the generator's quads scaled into UI units and snapped as the first vertex is.</summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        RectTransform rt = rectTransform;
        if (rt == null) return;
        m_populating = true;
        try
        {
            TextGenerator gen = cachedTextGenerator;
            gen.Populate(textForLayout, GetGenerationSettings(rt.rect.size));
            IList<UIVertex> verts = gen.verts;
            int count = verts.Count;
            if (count == 0) return;
            float unitsPerPixel = 1f / pixelsPerUnit;
            var first = new Vector2(verts[0].position.x, verts[0].position.y) * unitsPerPixel;
            Vector2 offset = PixelAdjustPoint(first) - first;
            for (int i = 0; i < count; i++)
            {
                UIVertex v = verts[i];
                v.position *= unitsPerPixel;
                v.position.x += offset.x;
                v.position.y += offset.y;
                m_quad[i & 3] = v;
                if ((i & 3) == 3) toFill.AddUIVertexQuad(m_quad);
            }
        }
        finally
        {
            m_populating = false;
        }
    }

    /// <summary>Builds the mesh, and hands over the glyph page when the new layout draws from another one.</summary>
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

    /// <summary>A font gained an atlas page: the text lays itself out again (unless switched off).</summary>
    public void FontTextureChanged()
    {
        if (IsDestroyedInternal || disableFontTextureRebuiltCallback || m_populating) return;
        InvalidateGenerators();
        if (!IsActive()) return;
        SetAllDirty();
    }

    private void InvalidateGenerators()
    {
        m_generator?.Invalidate();
        m_layoutGenerator?.Invalidate();
    }

    // ---- layout element ----

    public virtual void CalculateLayoutInputHorizontal() { }

    public virtual void CalculateLayoutInputVertical() { }

    public virtual float minWidth => 0f;

    /// <summary>The width of the longest line, unwrapped, in UI units.</summary>
    public virtual float preferredWidth
    {
        get
        {
            TextGenerationSettings s = GetGenerationSettings(Vector2.zero);
            return cachedTextGeneratorForLayout.GetPreferredWidth(textForLayout, s) / pixelsPerUnit;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>The height of every line when wrapped at the rectangle's width, in UI units.</summary>
    public virtual float preferredHeight
    {
        get
        {
            TextGenerationSettings s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.x, 0f));
            return cachedTextGeneratorForLayout.GetPreferredHeight(textForLayout, s) / pixelsPerUnit;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    // ---- life ----

    protected override void OnEnable()
    {
        m_onFontTexture ??= OnFontTextureRebuilt;
        Font.textureRebuilt += m_onFontTexture;
        InvalidateGenerators();
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (m_onFontTexture != null) Font.textureRebuilt -= m_onFontTexture;
        base.OnDisable();
        m_shownTexture = null;
    }

    private void OnFontTextureRebuilt(Font changed)
    {
        // Fallback fonts serve this text as well, so any font's new page may concern it.
        FontTextureChanged();
    }
}
