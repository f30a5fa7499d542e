using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Gui;

/// <summary>
/// How a control looks: text size, style, alignment, wrapping, clipping and rich text; a colour and
/// background per state (normal, hover, active, focused); padding, margin and fixed sizes.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>The text size used when <see cref="fontSize"/> is 0.</summary>
    public const int DefaultFontSize = 14;

    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/> whose states and offsets can be changed on their own.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        clipping = other.clipping;
        richText = other.richText;
        normal = new GuiStyleState(other.normal);
        hover = new GuiStyleState(other.hover);
        active = new GuiStyleState(other.active);
        focused = new GuiStyleState(other.focused);
        padding = Copy(other.padding);
        margin = Copy(other.margin);
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
    }

    /// <summary>A style that draws nothing but its content: no background, no padding, black text.</summary>
    public static GuiStyle none => new() { name = "none" };

    public string name { get; set; } = string.Empty;

    /// <summary>The font; null means the skin's font, else the engine's default font.</summary>
    public Font font { get; set; }

    /// <summary>Text size in pixels; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int fontSize { get; set; }

    public FontStyle fontStyle { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; }

    public TextClipping clipping { get; set; } = TextClipping.Overflow;

    public bool richText { get; set; } = true;

    public GuiStyleState normal { get; set; } = new();

    public GuiStyleState hover { get; set; } = new();

    public GuiStyleState active { get; set; } = new();

    public GuiStyleState focused { get; set; } = new();

    public RectOffset padding { get; set; } = new();

    public RectOffset margin { get; set; } = new();

    /// <summary>A width laid-out controls of this style always get; 0 for none.</summary>
    public float fixedWidth { get; set; }

    public float fixedHeight { get; set; }

    /// <summary>In vertical layouts, controls of this style take the group's whole width.</summary>
    public bool stretchWidth { get; set; }

    public bool stretchHeight { get; set; }

    /// <summary>The size the content needs on one line, padding included.</summary>
    public Vector2 CalcSize(GuiContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var image = ImageSize(content);
        var text = Vector2.zero;
        if (!string.IsNullOrEmpty(content.text))
        {
            var s = Settings(new Vector2(0, 0), Color.white);
            s.horizontalOverflow = HorizontalWrapMode.Overflow;
            var r = TextLayout.Generate(content.text, s);
            text = new Vector2(r.preferredWidth, r.preferredHeight);
        }

        var w = fixedWidth > 0 ? fixedWidth : image.x + text.x + padding.horizontal;
        var h = fixedHeight > 0 ? fixedHeight : Math.Max(image.y, text.y) + padding.vertical;
        return new Vector2(w, h);
    }

    /// <summary>The height the content needs at <paramref name="width"/> (wrapped when the style wraps).</summary>
    public float CalcHeight(GuiContent content, float width)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (fixedHeight > 0)
        {
            return fixedHeight;
        }

        var image = ImageSize(content);
        float text = 0;
        if (!string.IsNullOrEmpty(content.text))
        {
            var s = Settings(new Vector2(Math.Max(0, width - padding.horizontal - image.x), 0), Color.white);
            text = TextLayout.Generate(content.text, s).preferredHeight;
        }

        return Math.Max(image.y, text) + padding.vertical;
    }

    internal int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    internal TextLayoutSettings Settings(Vector2 extents, Color color) => new()
    {
        font = font ?? Gui.skin.font,
        fontSize = EffectiveFontSize,
        fontStyle = fontStyle,
        richText = richText,
        alignment = alignment,
        horizontalOverflow = wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
        verticalOverflow = VerticalWrapMode.Overflow,
        extents = extents,
        color = color,
    };

    private static Vector2 ImageSize(GuiContent content) =>
        content.image is not null && Object.Alive(content.image) ? new Vector2(content.image.width, content.image.height) : Vector2.zero;

    private static RectOffset Copy(RectOffset o) => o == null ? new RectOffset() : new RectOffset(o.left, o.right, o.top, o.bottom);
}
