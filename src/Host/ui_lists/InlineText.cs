using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace QV.UI;

/// <summary>
/// The text of chat lines: a legacy text whose text may carry links «[LLL#-N#name#arg]», emoji
/// «[LLL#NN#tag]» and attribute tags in angle brackets. A text change cuts the text into segments and
/// builds the display text (links show their names, emoji placeholder characters); the next mesh
/// build finds, through the layout's character-to-vertex map, one box per text line for each link and
/// the quad of each emoji. A tap on a link box calls the scripts' "ChatCtrl.dealHrefClickMsg". A tag
/// that is not well formed stays text as typed. Main thread.
/// </summary>
public partial class InlineText : LegacyText, IPointerDownHandler, IPointerUpHandler
{
    private const string HrefClickFunction = "ChatCtrl.dealHrefClickMsg";

    /// <summary>The longest press-to-release movement, in screen pixels, that still counts as a tap.</summary>
    private const float TapSlop = 1f;

    private static readonly Regex s_ColorFilter = new("<color=([^>\n\\s]+)>(.*?)(</color>)", RegexOptions.Singleline);

    private string _OldText = string.Empty;
    private string _OutputText = string.Empty;
    private bool _isDirty;

    /// <summary>The last split made at least one link segment.</summary>
    public bool isSupportImageText;

    /// <summary>The emoji of the text animate.</summary>
    public bool isSupportEmoji;

    /// <summary>Line-weight bookkeeping on: an emoji that would pass <see cref="charNumInLine"/> starts a new line.</summary>
    public bool isMulte;

    /// <summary>The weight of one line for the bookkeeping.</summary>
    public int charNumInLine;

    private Vector2 pressPos;
    private Vector2 releasePos;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly List<BaseSplitString> splitList = new();
    private readonly StringBuilder m_output = new();
    private readonly List<Vector3> m_positions = new();

    // The layout the boxes and emoji quads were found for: a rebuild of another layout finds them again.
    private Vector2 m_boxesSize = new(float.NaN, float.NaN);
    private float m_boxesScale = float.NaN;
    private int m_boxesVertexCount = -1;

    /// <summary>The segments of the current text, in text order.</summary>
    internal IReadOnlyList<BaseSplitString> Segments => splitList;

    /// <summary>The display text built from the segments.</summary>
    internal string OutputText => _OutputText;

    /// <summary>Where the last press and release were, screen pixels.</summary>
    internal Vector2 PressPosition => pressPos;

    internal Vector2 ReleasePosition => releasePos;

    /// <summary>Whether the text is laid out from its display text by this component's own mesh step.</summary>
    private bool OwnMeshStep => isSupportImageText || isEmojiUse;

    protected override string textForLayout => OwnMeshStep ? _OutputText : base.textForLayout;

    protected override void Awake()
    {
        base.Awake();
        InlineManager.Instance.Initialize();
    }

    protected override void Start()
    {
        base.Start();
        AddSpriteGraphic();
        supportRichText = true;
        alignByGeometry = true;
    }

    /// <summary>Re-splits the text when it changed, then asks for a mesh build.</summary>
    public override void SetVerticesDirty()
    {
        CheckTextChange(false);
        base.SetVerticesDirty();
    }

    /// <summary>Sets the line weight: the bookkeeping is on for a weight above 0.</summary>
    public void SetCharNumInLine(int num)
    {
        isMulte = num > 0;
        charNumInLine = num;
    }

    /// <summary>Splits the text and builds the display text, when the text changed or when forced.</summary>
    internal void CheckTextChange(bool forceRedraw)
    {
        string current = text;
        if (string.Equals(current, _OldText, StringComparison.Ordinal) && !forceRedraw) return;
        _OldText = current;
        isSupportImageText = false;
        isSupportEmoji = false;
        isEmojiUse = false;
        SplitString2StrType(current);
        _OutputText = CovertStrType2Str();
        _isDirty = true;
        SetSpriteGraphicEnable(OwnMeshStep);
    }

    /// <summary>Cuts the text into segments: each tag one segment, each run of text between tags one.</summary>
    private void SplitString2StrType(string content)
    {
        splitList.Clear();
        string reference = WithoutColourTags(content);
        int start = 0, p = 0;
        while (p < content.Length)
        {
            SplitStringType kind;
            if (EmojiSplitString.isEmojiStr(content, p, out string tag)) kind = SplitStringType.Emoji;
            else if (LinkSplitString.isLinkStr(content, p, out tag)) kind = SplitStringType.Link;
            else if (AttrSplitString.isAttrStr(content, p, out tag)) kind = SplitStringType.StringAttr;
            else
            {
                p++;
                continue;
            }
            if (p > start) AddSplitString(content.Substring(start, p - start), SplitStringType.Normal, 0, null);
            AddSplitString(tag, kind, p, reference);
            if (kind == SplitStringType.Link)
            {
                // Later links are positioned in a text where the earlier ones already show their names.
                int at = reference.IndexOf(tag, StringComparison.Ordinal);
                if (at >= 0) reference = reference.Remove(at, tag.Length).Insert(at, ((LinkSplitString)splitList[^1]).name);
            }
            start = p + tag.Length;
            p = start;
        }
        if (start < content.Length) AddSplitString(content.Substring(start), SplitStringType.Normal, 0, null);
    }

    /// <summary>Makes the segment of a tag or a text run and appends it.</summary>
    private void AddSplitString(string tagStr, SplitStringType type, int index, string tempStr)
    {
        BaseSplitString segment;
        switch (type)
        {
            case SplitStringType.Link:
                isSupportImageText = true;
                int position = WithoutColourTags(tempStr).IndexOf(tagStr, StringComparison.Ordinal);
                segment = new LinkSplitString(tagStr, Math.Max(0, position), null);
                break;
            case SplitStringType.Emoji:
                SpriteInfoGroup group = InlineManager.Instance.FindEmojiGroup(EmojiTag(tagStr));
                if (group == null)
                {
                    // An emoji the registry has no picture for is shown as typed.
                    segment = new NormalSplitString(tagStr);
                    break;
                }
                var emoji = new EmojiSplitString(tagStr, group);
                isEmojiUse = true;
                isSupportEmoji |= emoji.isAnim;
                segment = emoji;
                break;
            case SplitStringType.StringAttr:
                segment = new AttrSplitString(tagStr);
                break;
            default:
                segment = new NormalSplitString(tagStr);
                break;
        }
        splitList.Add(segment);
    }

    /// <summary>The display text: links by their names, emoji by their placeholders, the rest as typed.</summary>
    private string CovertStrType2Str()
    {
        StringBuilder sb = m_output.Clear();
        int w = 0;
        foreach (BaseSplitString s in splitList)
        {
            if (s.type != SplitStringType.Link)
            {
                s.beginIndex = 0;
                s.endIndex = 0;
            }
            w += s.byteCount;
            if (isMulte && w > charNumInLine && s.type == SplitStringType.Emoji)
            {
                sb.Append('\n');
                w = s.byteCount;
            }
            else if (isMulte && charNumInLine != 0)
            {
                w %= charNumInLine;
            }
            s.outputIndex = sb.Length;
            sb.Append(s.content);
        }
        return sb.ToString();
    }

    private static string WithoutColourTags(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf("<color=", StringComparison.Ordinal) < 0) return text ?? string.Empty;
        string result = text;
        foreach (Match m in s_ColorFilter.Matches(text))
        {
            result = result.Replace(m.Value, m.Groups[2].Value, StringComparison.Ordinal);
        }
        return result;
    }

    private static string EmojiTag(string tagStr)
    {
        string[] fields = BaseMulSplitString.Fields(tagStr);
        return fields.Length > 2 ? fields[2] : string.Empty;
    }

    // ---- the mesh step ----

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (!OwnMeshStep)
        {
            base.OnPopulateMesh(toFill);
            return;
        }
        disableFontTextureRebuiltCallback = true;
        try
        {
            base.OnPopulateMesh(toFill);
            forceUpdate = true;
            TextGenerator gen = cachedTextGenerator;
            ResolveVertexRanges(gen.characterVertexStart);
            ClearQuadUVs(toFill);
            Vector2 size = rectTransform.rect.size;
            float scale = pixelsPerUnit;
            int count = toFill.currentVertCount;
            if (_isDirty || size != m_boxesSize || scale != m_boxesScale || count != m_boxesVertexCount)
            {
                GlyphBoxes.ReadPositions(toFill, m_positions);
                CalcQuadInfo(m_positions);
                CalcBoundsInfo(m_positions, gen, toFill, GetGenerationSettings(size));
                m_boxesSize = size;
                m_boxesScale = scale;
                m_boxesVertexCount = count;
                _isDirty = false;
            }
            else
            {
                RefreshMesh();
            }
        }
        finally
        {
            disableFontTextureRebuiltCallback = false;
        }
    }

    /// <summary>
    /// Puts the vertex ranges of the links and emoji where the layout put their characters: the text
    /// layout gives colour tags no vertices and may wrap or cut lines, so positions are mapped, not counted.
    /// </summary>
    private void ResolveVertexRanges(int[] vertexStart)
    {
        foreach (BaseSplitString s in splitList)
        {
            if (s.type is not (SplitStringType.Link or SplitStringType.Emoji) || s.length == 0) continue;
            int first = GlyphBoxes.VertexOf(vertexStart, s.outputIndex);
            int last = GlyphBoxes.VertexOf(vertexStart, s.outputIndex + s.length - 1);
            if (first < 0 || last < 0)
            {
                s.beginIndex = s.endIndex = 0;
                continue;
            }
            s.beginIndex = first;
            s.endIndex = s.type == SplitStringType.Link ? last + 4 : last + 2;
        }
    }

    /// <summary>
    /// One box per text line for every link, from the quads of its characters; with
    /// <see cref="LinkSplitString.showLine"/> an underline quad is added below each box.
    /// </summary>
    private void CalcBoundsInfo(List<Vector3> listVertsPos, TextGenerator gen, VertexHelper toFill, TextGenerationSettings settings)
    {
        foreach (BaseSplitString s in splitList)
        {
            if (s is not LinkSplitString link) continue;
            GlyphBoxes.Find(link.boxes, link.outputIndex, link.length, gen.characterVertexStart, gen.lines, listVertsPos);
            if (link.showLine) AddUnderlines(link, toFill, settings);
        }
    }

    private void AddUnderlines(LinkSplitString link, VertexHelper toFill, TextGenerationSettings settings)
    {
        var underline = new TextGenerator(1);
        underline.Populate("_", settings);
        if (underline.vertexCount < 4) return;
        float thickness = 0.2f * fontSize;
        Color32 green = new Color32(0, 255, 0, 255);
        foreach (Rect box in link.boxes)
        {
            for (int k = 0; k < 4; k++)
            {
                m_TempVerts[k] = underline.verts[k];
                m_TempVerts[k].color = green;
            }
            m_TempVerts[0].position = new Vector3(box.x, box.y + thickness);
            m_TempVerts[1].position = new Vector3(box.x + box.width, box.y + thickness);
            m_TempVerts[2].position = new Vector3(box.x + box.width, box.y);
            m_TempVerts[3].position = new Vector3(box.x, box.y);
            toFill.AddUIVertexQuad(m_TempVerts);
        }
    }

    // ---- taps ----

    /// <summary>Remembers where the press began (the pointer's screen position).</summary>
    public void OnPointerDown(PointerEvent eventData)
    {
        pressPos = Input.mousePosition;
    }

    /// <summary>A release within a pixel of the press is a tap.</summary>
    public void OnPointerUp(PointerEvent eventData)
    {
        releasePos = Input.mousePosition;
        if (Vector2.Distance(releasePos, pressPos) <= TapSlop) OnPointerClick(eventData);
    }

    /// <summary>Reports the first link whose box holds the event's position: its id, name and argument.</summary>
    public void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!RectUtil.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 local))
        {
            local = Vector2.zero;
        }
        LinkSplitString hit = LinkAt(local);
        if (hit == null) return;
        var fields = new List<string> { hit.id.ToString(CultureInfo.InvariantCulture), hit.name, hit.arg };
        Util.CallMethod(HrefClickFunction, fields);
    }

    /// <summary>The first link with a box holding the local point, or null.</summary>
    internal LinkSplitString LinkAt(Vector2 local)
    {
        foreach (BaseSplitString s in splitList)
        {
            if (s is not LinkSplitString link) continue;
            foreach (Rect box in link.boxes)
            {
                if (box.Contains(local)) return link;
            }
        }
        return null;
    }

    /// <summary>Stores the point a finger-press message carries (a boxed 2-component vector).</summary>
    public void OnFingerPress(int messageID, object content)
    {
        if (content is Vector2 p) pressPos = p;
    }

    /// <summary>Stores the point a finger-release message carries (a boxed 2-component vector).</summary>
    public void OnFingerRelease(int messageID, object content)
    {
        if (content is Vector2 p) releasePos = p;
    }

    /// <summary>Switches the text on, and its sprite layer with it.</summary>
    public void Show()
    {
        enabled = true;
        SetSpriteGraphicEnable(true);
    }

    /// <summary>Switches the text off, and its sprite layer with it.</summary>
    public void Hide()
    {
        enabled = false;
        SetSpriteGraphicEnable(false);
    }

    public static void LogError(string log)
    {
    }

    public void ActiveText()
    {
    }
}
