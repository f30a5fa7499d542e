/*
 * Draws a web view with immediate-mode GUI calls and hands the player's clicks back to the caller,
 * without acting on them itself. Draw lays out the title row, the address, the text and the link
 * buttons from the view's area, and asks Visible for the part of the text to show. The scroll
 * position lives here between draws, so ScrollToTop has to be called when the text should start
 * from its beginning again. Fill and Edges keep their one-pixel textures between draws, and
 * Release must be called to destroy them.
 */
using Quorvane.Engine.Gui;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using G = Quorvane.Engine.Gui.Gui;

namespace Quorvane.Engine.Platform;

/// <summary>
/// What a shown web view draws in its frame through the immediate-mode GUI, over everything else:
/// the background, a border, the page's title with a close button, its address, its text (the
/// wheel scrolls it by paragraphs), its links as buttons, or what the view is waiting for or failed
/// with. Texts are plain (no markup). Main thread.
/// </summary>
internal sealed class WebViewPanel
{
    public const int GuiDepth = -1000;
    public const string CloseText = "X";
    public const string LoadingText = "Loading...";
    public const int MaxLinks = 4;

    private const float Pad = 12f, TitleHeight = 36f, AddressHeight = 20f, LinkHeight = 28f, Border = 2f;

    private readonly GuiStyle m_title = new() { fontSize = 20, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft, clipping = TextClipping.Clip, richText = false };
    private readonly GuiStyle m_address = new() { fontSize = 12, alignment = TextAnchor.MiddleLeft, clipping = TextClipping.Clip, richText = false };
    private readonly GuiStyle m_text = new() { fontSize = 16, wordWrap = true, clipping = TextClipping.Clip, richText = false };
    /// <summary>
    /// Built from the current skin's button as the panel is constructed, so the skin must be
    /// available by then.
    /// </summary>
    private readonly GuiStyle m_link = new(G.skin.button) { fontSize = 13, alignment = TextAnchor.MiddleLeft, clipping = TextClipping.Clip, richText = false };
    private Texture2D m_fill;
    /// <summary>
    /// The colour m_fill was made with; Fill compares against it to decide whether the texture
    /// still fits.
    /// </summary>
    private Color m_fillColor;
    private Texture2D m_edge;

    /// <summary>The first paragraph of the text shown.</summary>
    public int FirstParagraph { get; private set; }

    /// <summary>The rectangle the view draws in: its frame, or the whole screen for an empty frame.</summary>
    public static Rect Area(Rect frame) => frame.width > 0f && frame.height > 0f ? frame : new Rect(0f, 0f, Screen.width, Screen.height);

    public void ScrollToTop() => FirstParagraph = 0;

    /// <summary>Draws the view; answers what the player clicked.</summary>
    public (bool Close, int Link) Draw(TolmarWebView view, string status)
    {
        Rect area = Area(view.AppliedFrame);
        Color bg = view.BackgroundColor;
        // Weighted brightness picks the ink: a background of (0.2, 0.4, 0.8) gives about 0.39,
        // which counts as dark and gets light text.
        bool dark = bg.r * 0.299f + bg.g * 0.587f + bg.b * 0.114f < 0.5f;
        Color ink = dark ? new Color(0.92f, 0.92f, 0.92f, 1f) : new Color(0.08f, 0.08f, 0.1f, 1f);
        Color faint = dark ? new Color(0.62f, 0.66f, 0.72f, 1f) : new Color(0.35f, 0.36f, 0.4f, 1f);
        m_title.normal.textColor = ink;
        m_text.normal.textColor = ink;
        m_address.normal.textColor = faint;

        // The GUI depth is shared state, so it is put back in the finally block even when drawing
        // throws.
        int depth = G.depth;
        G.depth = GuiDepth;
        try
        {
            G.DrawTexture(area, Fill(bg));
            Edges(area);
            WebPage page = view.Page;
            string title = page != null && page.title.Length > 0 ? page.title : view.Url ?? "";
            // The 44 taken off the width keeps the title clear of the close button; Math.Max stops
            // a narrow frame from giving a negative width.
            G.Label(new Rect(area.x + Pad, area.y + Border, Math.Max(0f, area.width - 2 * Pad - 44f), TitleHeight), title, m_title);
            bool close = G.Button(new Rect(area.xMax - 44f, area.y + 6f, 36f, 28f), CloseText);
            G.Label(new Rect(area.x + Pad, area.y + TitleHeight, Math.Max(0f, area.width - 2 * Pad), AddressHeight), view.Url ?? "", m_address);

            int links = page == null ? 0 : Math.Min(MaxLinks, page.links.Count);
            float top = area.y + TitleHeight + AddressHeight + 6f;
            // Room for the links is reserved from the bottom up, 32 per link. For an area 300 high
            // at y 0 with two links, the text runs from 62 to 224 and the buttons start at 228 and
            // 260, the last ending at 288, one Pad above the edge.
            float bottom = area.yMax - Pad - links * (LinkHeight + 4f);
            var textRect = new Rect(area.x + Pad, top, Math.Max(0f, area.width - 2 * Pad), Math.Max(0f, bottom - top));
            // A status takes the place of the page's text, and Visible is then not called, so the
            // wheel does not scroll meanwhile.
            string body = status ?? (page != null ? Visible(page.text, textRect) : "");
            G.Label(textRect, body, m_text);

            // Stays -1 when no link is clicked; otherwise it is an index into page.links.
            int clicked = -1;
            for (int i = 0; i < links; i++)
            {
                var r = new Rect(area.x + Pad, bottom + i * (LinkHeight + 4f) + 4f, Math.Max(0f, area.width - 2 * Pad), LinkHeight);
                if (G.Button(r, "> " + page.links[i], m_link)) clicked = i;
            }
            return (close, clicked);
        }
        finally
        {
            G.depth = depth;
        }
    }

    /// <summary>The text from the first paragraph shown on; the wheel over the text moves that paragraph.</summary>
    private string Visible(string text, Rect textRect)
    {
        string[] paragraphs = text.Split('\n');
        Vector2 wheel = Input.mouseScrollDelta;
        Vector3 mouse = Input.mousePosition;
        // The mouse position counts from the bottom of the screen and the GUI from the top, so y
        // is turned over before the test.
        var pointer = new Vector2(mouse.x, Screen.height - mouse.y);
        if (wheel.y != 0f && textRect.Contains(pointer))
        {
            // The wheel's sign alone counts: a call moves by one paragraph, however large the
            // delta.
            FirstParagraph += wheel.y < 0f ? 1 : -1;
        }
        // Also brings the position back into range when a shorter text has replaced a longer one.
        // Split gives at least one element, so the last paragraph can always be reached.
        FirstParagraph = Math.Clamp(FirstParagraph, 0, Math.Max(0, paragraphs.Length - 1));
        return FirstParagraph == 0 ? text : string.Join('\n', paragraphs, FirstParagraph, paragraphs.Length - FirstParagraph);
    }

    private void Edges(Rect a)
    {
        if (!Object.Alive(m_edge)) m_edge = Solid(new Color(0.55f, 0.6f, 0.7f, 1f), "web view edge");
        // The four strips lie inside the area, so the border does not spill over the frame.
        G.DrawTexture(new Rect(a.x, a.y, a.width, Border), m_edge);
        G.DrawTexture(new Rect(a.x, a.yMax - Border, a.width, Border), m_edge);
        G.DrawTexture(new Rect(a.x, a.y, Border, a.height), m_edge);
        G.DrawTexture(new Rect(a.xMax - Border, a.y, Border, a.height), m_edge);
    }

    private Texture2D Fill(Color c)
    {
        if (Object.Alive(m_fill) && m_fillColor == c) return m_fill;
        // The panel owns this texture, so it is destroyed before the field is overwritten.
        if (Object.Alive(m_fill)) Object.Destroy(m_fill);
        m_fillColor = c;
        m_fill = Solid(c, "web view background");
        return m_fill;
    }

    private static Texture2D Solid(Color c, string name)
    {
        // A single pixel is enough, because DrawTexture stretches it over the target rectangle.
        var t = new Texture2D(1, 1) { name = name, hideFlags = HideFlags.HideAndDontSave };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Clearing the fields makes a second call harmless, and a later Draw simply makes new
    /// textures.
    /// </summary>
    public void Release()
    {
        if (Object.Alive(m_fill)) Object.Destroy(m_fill);
        if (Object.Alive(m_edge)) Object.Destroy(m_edge);
        m_fill = null;
        m_edge = null;
    }
}
