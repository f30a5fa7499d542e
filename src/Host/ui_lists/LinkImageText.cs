using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.UI;

/// <summary>
/// A legacy text with hyperlinks «&lt;a href=id&gt;text&lt;/a&gt;», shown as «[text]» and reported
/// through <see cref="onHrefClick"/> when clicked, and inline images «&lt;quad name=N big=S width=W /&gt;»,
/// for which the layout reserves a quad glyph and over which a pooled child image shows the sprite
/// the scripts load. Glyph positions come from the layout's character-to-vertex map. Main thread.
/// </summary>
public class LinkImageText : LegacyText, IPointerClickHandler
{
    /// <summary>One hyperlink of the display text, with one box per text line of its text.</summary>
    public class HrefInfo
    {
        /// <summary>Vertex of the link text's first character.</summary>
        public int startIndex;

        /// <summary>Last vertex of the link text's last character.</summary>
        public int endIndex;

        /// <summary>The href value.</summary>
        public string id;

        /// <summary>The link text.</summary>
        public string name;
        public readonly List<Rect> boxes = new();

        /// <summary>Where the link text lies in the display text; -1 when not known.</summary>
        internal int textIndex = -1;
    }

    /// <summary>The click event: listeners receive the link text.</summary>
    public class HrefClickEvent : UIEvent<string>
    {
    }

    private const string LoadSpriteFunction = "Utils.LoadSpritByName";
    private const string PooledImageName = "Image";

    /// <summary>Images are lifted this far towards the text's top line from where their glyph sits.</summary>
    private const float ImageLift = 10f;

    private static readonly Regex s_ImageRegex = new("<quad name=(.+?) big=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) />", RegexOptions.Singleline);
    private static readonly Regex s_HrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    private static readonly Regex s_ColorFilter = new("<color=([^>\\n\\s]+)>(.*?)(</color>)", RegexOptions.Singleline);
    private static readonly Regex s_VertexFilter = new("(<(.+?)>|[ \\n\\r\\t]+)", RegexOptions.Singleline);
    protected static readonly StringBuilder s_TextBuilder = new();

    /// <summary>Loads an image's sprite by name when the scripts set it; none by default.</summary>
    public static Func<string, Sprite> funLoadSprite;

    protected string m_OutputText;
    protected readonly List<Image> m_ImagesPool = new();
    protected readonly List<HrefInfo> m_HrefInfos = new();
    private readonly List<int> m_ImagesVertexIndex = new();

    // Where each image tag of the current update starts in the display text, beside its vertex index.
    private readonly List<int> m_ImagesTextIndex = new();
    private HrefClickEvent m_OnHrefClick = new();
    private readonly List<Vector3> m_positions = new();

    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value;
    }

    /// <summary>The links of the current display text.</summary>
    internal IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The display text.</summary>
    internal string OutputText => m_OutputText;

    /// <summary>Per image tag of the current update, the last vertex of its quad glyph by the tag's own count.</summary>
    internal IReadOnlyList<int> ImagesVertexIndex => m_ImagesVertexIndex;

    internal IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    protected override string textForLayout => m_OutputText ?? base.textForLayout;

    /// <summary>The base request for a mesh build, then the display text and the images again.</summary>
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (!IsDestroyed()) UpdateQuadImage();
    }

    /// <summary>Builds the display text and sizes, shows and loads one pooled image per image tag.</summary>
    protected void UpdateQuadImage()
    {
        m_OutputText = ResolveLineBreaks(GetOutputText(text));
        MatchCollection blanks = s_VertexFilter.Matches(m_OutputText);
        m_ImagesVertexIndex.Clear();
        m_ImagesTextIndex.Clear();
        int k = 0;
        foreach (Match m in s_ImageRegex.Matches(m_OutputText))
        {
            int c = m.Index;
            foreach (Match b in blanks)
            {
                if (b.Index >= m.Index) break;
                c -= b.Length;
            }
            m_ImagesVertexIndex.Add((c + k) * 4 + 3);
            m_ImagesTextIndex.Add(m.Index);
            m_ImagesPool.RemoveAll(i => !Alive(i));
            if (m_ImagesPool.Count == 0) m_ImagesPool.AddRange(GetComponentsInChildren<Image>());
            if (m_ImagesPool.Count < k + 1) m_ImagesPool.Add(NewPooledImage());
            Image image = m_ImagesPool[k];
            string name = m.Groups[1].Value;
            float size = ReadSize(m.Groups[2].Value);
            if (image.sceneObject.name == PooledImageName && (image.sprite == null || image.sprite.name != name))
            {
                Func<string, Sprite> load = funLoadSprite;
                image.sprite = load != null ? load(name) : null;
                Util.CallMethod(LoadSpriteFunction, image, name);
            }
            image.rectTransform.sizeDelta = new Vector2(size, size);
            image.raycastTarget = false;
            image.enabled = true;
            k++;
        }
        for (int i = k; i < m_ImagesPool.Count; i++)
        {
            if (Alive(m_ImagesPool[i])) m_ImagesPool[i].enabled = false;
        }
    }

    private Image NewPooledImage()
    {
        SceneObject o = UIFactory.CreateImage();
        o.layer = sceneObject.layer;
        var rt = (RectTransform)o.transform;
        rt.SetParent(rectTransform, false);
        rt.localPosition = Vector3.zero;
        rt.localRotation = Quaternion.identity;
        rt.localScale = Vector3.one;
        rt.pivot = rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        return o.GetComponent<Image>();
    }

    // The size group admits a trailing "%"; the number before it is the size.
    private static float ReadSize(string value) =>
        float.TryParse(value.TrimEnd('%'), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>
    /// The display text: each hyperlink becomes its text in square brackets, with a link record;
    /// colour and image tags stay.
    /// </summary>
    protected virtual string GetOutputText(string outputText)
    {
        StringBuilder sb = s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        outputText ??= string.Empty;
        List<int> linkStarts = LinkTextPositions(outputText);
        int pos = 0, n = 0;
        foreach (Match m in s_HrefRegex.Matches(outputText))
        {
            sb.Append(outputText, pos, m.Index - pos);
            sb.Append('[');
            string linkText = m.Groups[2].Value;
            int p = n < linkStarts.Count ? linkStarts[n] : 0;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = p * 4,
                endIndex = (p + linkText.Length) * 4 - 1,
                name = linkText,
                id = m.Groups[1].Value,
                textIndex = sb.Length,
            });
            sb.Append(linkText).Append(']');
            pos = m.Index + m.Length;
            n++;
        }
        sb.Append(outputText, pos, outputText.Length - pos);
        return sb.ToString();
    }

    /// <summary>
    /// Where each link's text starts in the reference text: the text without colour tags, with every
    /// hyperlink as its text in square brackets.
    /// </summary>
    private static List<int> LinkTextPositions(string outputText)
    {
        string reference = outputText;
        foreach (Match m in s_ColorFilter.Matches(outputText))
        {
            reference = reference.Replace(m.Value, m.Groups[2].Value, StringComparison.Ordinal);
        }
        var starts = new List<int>();
        int shift = 0;
        foreach (Match m in s_HrefRegex.Matches(reference))
        {
            starts.Add(m.Index + shift + 1);
            shift += m.Groups[2].Length + 2 - m.Length;
        }
        return starts;
    }

    /// <summary>A typed backslash and «n» becomes a line break; the link records follow the shortened text.</summary>
    private string ResolveLineBreaks(string output)
    {
        if (output.IndexOf("\\n", StringComparison.Ordinal) < 0) return output;
        foreach (HrefInfo info in m_HrefInfos)
        {
            int before = 0;
            for (int at = output.IndexOf("\\n", StringComparison.Ordinal); at >= 0 && at < info.textIndex;
                 at = output.IndexOf("\\n", at + 2, StringComparison.Ordinal))
            {
                before++;
            }
            info.textIndex -= before;
        }
        return output.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>Lays out the display text, puts the images on their glyphs (which then draw nothing) and finds the link boxes.</summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        base.OnPopulateMesh(toFill);
        int[] vertexStart = cachedTextGenerator.characterVertexStart;
        int count = toFill.currentVertCount;
        UIVertex v = default, corner = default;
        for (int i = 0; i < m_ImagesTextIndex.Count && i < m_ImagesPool.Count; i++)
        {
            int at = m_ImagesTextIndex[i];
            int e = (uint)at < (uint)vertexStart.Length && vertexStart[at] >= 0 ? vertexStart[at] + 3 : -1;
            if (e < 3 || e >= count) continue;
            Image image = m_ImagesPool[i];
            toFill.PopulateUIVertex(ref v, e);
            if (Alive(image)) PlaceImage(image.rectTransform, v.position);
            toFill.PopulateUIVertex(ref corner, e - 3);
            UIVertex collapsed = v;
            collapsed.position = corner.position;
            for (int j = e - 2; j <= e; j++) toFill.SetUIVertex(collapsed, j);
        }
        if (m_ImagesVertexIndex.Count > 0)
        {
            m_ImagesVertexIndex.Clear();
            m_ImagesTextIndex.Clear();
        }
        CalcBoxes(toFill, vertexStart);
    }

    /// <summary>Puts the image half its size up and right of the glyph's bottom-left corner, then lifts it towards the top line.</summary>
    private void PlaceImage(RectTransform image, Vector3 glyphCorner)
    {
        Rect r = rectTransform.rect;
        // The image hangs from the text's top centre; the glyph is in the text's local space.
        var anchor = new Vector2(r.xMin + r.width * 0.5f, r.yMax);
        Vector2 size = image.rect.size;
        var p = new Vector2(glyphCorner.x + size.x * 0.5f, glyphCorner.y + size.y * 0.5f) - anchor;
        p.y += p.y >= 0f ? -ImageLift : ImageLift;
        image.anchoredPosition = p;
    }

    private void CalcBoxes(VertexHelper toFill, int[] vertexStart)
    {
        GlyphBoxes.ReadPositions(toFill, m_positions);
        IList<UILineInfo> lines = cachedTextGenerator.lines;
        foreach (HrefInfo info in m_HrefInfos)
        {
            GlyphBoxes.Find(info.boxes, info.textIndex, info.name.Length, vertexStart, lines, m_positions);
            int first = GlyphBoxes.VertexOf(vertexStart, info.textIndex);
            int last = GlyphBoxes.VertexOf(vertexStart, info.textIndex + info.name.Length - 1);
            if (first >= 0 && last >= 0)
            {
                info.startIndex = first;
                info.endIndex = last + 3;
            }
        }
    }

    /// <summary>Raises <see cref="onHrefClick"/> with the text of the first link whose box holds the click.</summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!RectUtil.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 local))
        {
            local = Vector2.zero;
        }
        foreach (HrefInfo info in m_HrefInfos)
        {
            foreach (Rect box in info.boxes)
            {
                if (!box.Contains(local)) continue;
                m_OnHrefClick?.Invoke(info.name);
                return;
            }
        }
    }
}
