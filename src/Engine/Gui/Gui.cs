/*
 * Draws immediate-mode controls and answers their input while a GUI pass runs. Short overloads
 * wrap their text or image in a GuiContent and lead to one full overload per control. That one
 * asks GuiPass.Check, picks a style, records the control and draws it through DrawStyled, while
 * DrawTexture goes straight to Quad. Button and TextField also take an id, by which GuiPass tracks
 * clicks and keyboard focus. Colours, enabled and skin are static and shared by all callers, so a
 * change lasts until it is set back or Reset runs.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Gui;

/// <summary>
/// The immediate-mode GUI, called from OnGUI: one pass per frame, in GUI space (pixels from the
/// top-left corner, y down). Controls draw above everything else; buttons return true on the frame
/// the pointer is released inside the control it was pressed on. The GUI never consumes input.
/// </summary>
public static class Gui
{
    private static GuiSkin s_skin;

    /// <summary>Tints everything drawn.</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>Tints text and images.</summary>
    public static Color contentColor { get; set; } = Color.white;

    /// <summary>Tints backgrounds.</summary>
    public static Color backgroundColor { get; set; } = Color.white;

    /// <summary>When false, controls draw faded and take no input.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Draw order between OnGUI callers: lower depth is drawn on top.</summary>
    public static int depth { get; set; }

    /// <summary>The styles used when none is given.</summary>
    public static GuiSkin skin
    {
        // Built on first read, and again after null is stored, so callers get a skin even after
        // Reset.
        get => s_skin ??= new GuiSkin();
        set => s_skin = value;
    }

    /// <summary>The system clipboard.</summary>
    public static string SystemCopyBuffer
    {
        get => SystemClipboard.Text;
        set => SystemClipboard.Text = value;
    }

    public static void Label(Rect position, string text) => Label(position, new GuiContent(text), skin.label);

    public static void Label(Rect position, string text, GuiStyle style) => Label(position, new GuiContent(text), style);

    public static void Label(Rect position, Texture image) => Label(position, new GuiContent(image), skin.label);

    public static void Label(Rect position, GuiContent content) => Label(position, content, skin.label);

    /// <summary>Draws text or an image in a rectangle.</summary>
    public static void Label(Rect position, GuiContent content, GuiStyle style)
    {
        // Checked before anything else, so a refused call leaves no record and no draw command.
        if (!GuiPass.Check(nameof(Label)))
        {
            return;
        }

        // A null style falls back to the skin here, so style.normal can be read below without a
        // test.
        style ??= skin.label;
        // Null content is recorded as empty text without an image; DrawStyled then draws just the
        // background.
        GuiPass.Record("label", position, content?.text ?? string.Empty, content?.image?.name);
        DrawStyled(position, content, style, style.normal);
    }

    public static void Box(Rect position, string text) => Box(position, new GuiContent(text), skin.box);

    public static void Box(Rect position, string text, GuiStyle style) => Box(position, new GuiContent(text), style);

    public static void Box(Rect position, GuiContent content) => Box(position, content, skin.box);

    /// <summary>Draws a background box with optional content.</summary>
    public static void Box(Rect position, GuiContent content, GuiStyle style)
    {
        // Box follows the same steps as Label and differs in its default style and recorded kind.
        if (!GuiPass.Check(nameof(Box)))
        {
            return;
        }

        style ??= skin.box;
        GuiPass.Record("box", position, content?.text ?? string.Empty, content?.image?.name);
        DrawStyled(position, content, style, style.normal);
    }

    public static bool Button(Rect position, string text) => Button(position, new GuiContent(text), skin.button);

    public static bool Button(Rect position, string text, GuiStyle style) => Button(position, new GuiContent(text), style);

    public static bool Button(Rect position, Texture image) => Button(position, new GuiContent(image), skin.button);

    public static bool Button(Rect position, Texture image, GuiStyle style) => Button(position, new GuiContent(image), style);

    public static bool Button(Rect position, GuiContent content) => Button(position, content, skin.button);

    /// <summary>A push button: true on the frame the pointer is released inside it after being pressed on it.</summary>
    public static bool Button(Rect position, GuiContent content, GuiStyle style)
    {
        // A refused call looks like a button that was not clicked, so callers need no extra test.
        if (!GuiPass.Check(nameof(Button)))
        {
            return false;
        }

        style ??= skin.button;
        // The id lets GuiPass match a release in this frame with a press from an earlier one.
        var id = GuiPass.NextId();
        var clicked = GuiPass.Click(id, position, out var hover, out var pressed);
        GuiPass.Record("button", position, content?.text ?? string.Empty, content?.image?.name);
        // Pressed is tested before hover because both can be true at once.
        DrawStyled(position, content, style, pressed ? style.active : hover ? style.hover : style.normal);
        return clicked;
    }

    /// <summary>Draws a texture in a rectangle: stretched, fitted inside, or filling it cropped.</summary>
    public static void DrawTexture(Rect position, Texture image, ScaleMode scaleMode = ScaleMode.StretchToFill,
        bool alphaBlend = true, float imageAspect = 0f)
    {
        if (!GuiPass.Check(nameof(DrawTexture)) || !Object.Alive(image))
        {
            return;
        }

        GuiPass.Record("texture", position, null, image.name);
        // A positive imageAspect replaces the texture's own ratio. Max prevents a division by zero
        // when the height is 0.
        var aspect = imageAspect > 0 ? imageAspect : image.width / (float)Math.Max(1, image.height);
        var rect = position;
        var uv = new Rect(0, 0, 1, 1);
        var boxAspect = position.width / Math.Max(1e-6f, position.height);
        if (scaleMode == ScaleMode.ScaleToFit)
        {
            // A relatively wider image keeps the full width and is centred vertically: aspect 4 in
            // a 200 by 100 box gives h = 50, starting 25 below the top.
            if (aspect > boxAspect)
            {
                var h = position.width / aspect;
                rect = new Rect(position.x, position.y + (position.height - h) * 0.5f, position.width, h);
            }
            else
            {
                // A narrower image keeps the full height: aspect 1 in a 200 by 100 box gives w =
                // 100, starting 50 from the left.
                var w = position.height * aspect;
                rect = new Rect(position.x + (position.width - w) * 0.5f, position.y, w, position.height);
            }
        }
        else if (scaleMode == ScaleMode.ScaleAndCrop)
        {
            // Cropping leaves the rectangle alone and shrinks the part of the texture shown.
            // Aspect 4 in a box of aspect 2 gives part = 0.5, so u runs from 0.25 to 0.75.
            if (aspect > boxAspect)
            {
                var part = boxAspect / aspect;
                uv = new Rect((1 - part) * 0.5f, 0, part, 1);
            }
            else
            {
                // Here the top and bottom are cut: aspect 1 in a box of aspect 2 shows v from 0.25
                // to 0.75.
                var part = aspect / boxAspect;
                uv = new Rect(0, (1 - part) * 0.5f, 1, part);
            }
        }

        Quad(image, rect, uv, Tint(color * contentColor), image.name);
    }

    /// <summary>
    /// The -1 means no length limit, since Edit cuts the text only for a limit of zero or more.
    /// </summary>
    public static string TextField(Rect position, string text) => TextField(position, text, -1, skin.textField);

    public static string TextField(Rect position, string text, int maxLength) => TextField(position, text, maxLength, skin.textField);

    public static string TextField(Rect position, string text, GuiStyle style) => TextField(position, text, -1, style);

    /// <summary>
    /// A one-line text field: a click gives it the keyboard; typed characters, Backspace and Ctrl+V
    /// edit it. Returns the text after this frame's edits.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength, GuiStyle style)
    {
        if (!GuiPass.Check(nameof(TextField)))
        {
            // The text goes back untouched, null included, so a caller that stores the result
            // loses nothing.
            return text;
        }

        style ??= skin.textField;
        text ??= string.Empty;
        var id = GuiPass.NextId();
        var focused = GuiPass.Focus(id, position);
        // Edits are made before drawing, so this frame already shows them. A focused field that is
        // disabled skips them.
        if (focused && enabled)
        {
            text = Edit(text, GuiPass.Input, maxLength);
        }

        var hover = position.Contains(GuiPass.Input.mousePosition);
        GuiPass.Record("textField", position, text, null);
        var state = focused ? style.focused : hover ? style.hover : style.normal;
        DrawStyled(position, new GuiContent(text), style, state);
        if (focused)
        {
            Caret(position, text, style, state);
        }

        // The field keeps no copy of the text: the caller must store the result and pass it in
        // next frame, or the edits are lost.
        return text;
    }

    /// <summary>Resets colours, depth and skin; the engine's reset between hosts.</summary>
    internal static void Reset()
    {
        color = contentColor = backgroundColor = Color.white;
        enabled = true;
        depth = 0;
        s_skin = null;
        GuiPass.Reset();
    }

    /// <summary>
    /// Applies typed characters, then the Backspace key, then the paste, then the length limit.
    /// Typing is replayed in order at the end of the text: "ab" with input "c\bd" becomes "abc",
    /// "ab" and then "abd".
    /// </summary>
    internal static string Edit(string text, GuiInput input, int maxLength)
    {
        var sb = new System.Text.StringBuilder(text);
        foreach (var c in input.inputString ?? string.Empty)
        {
            if (c == '\b')
            {
                if (sb.Length > 0)
                {
                    sb.Length--;
                }
            }
            else if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }

        // A Backspace press can arrive both as '\b' in inputString and as this flag. The flag
        // counts only when the character is absent, or one press would delete two characters.
        if (input.backspace && !(input.inputString ?? string.Empty).Contains('\b') && sb.Length > 0)
        {
            sb.Length--;
        }

        if (input.paste)
        {
            // Pasted text is appended without its control characters, so a clipboard of "a\nb"
            // adds "ab" and the field stays on one line.
            foreach (var c in SystemCopyBuffer ?? string.Empty)
            {
                if (!char.IsControl(c))
                {
                    sb.Append(c);
                }
            }
        }

        // Cutting last puts typing and pasting under the same limit. It also shortens text that
        // was passed in too long: "abcdef" with limit 4 becomes "abcd", and limit 0 empties it.
        if (maxLength >= 0 && sb.Length > maxLength)
        {
            sb.Length = maxLength;
        }

        return sb.ToString();
    }

    /// <summary>Background, then image and text laid out inside the padding, clipped when the style says so.</summary>
    internal static void DrawStyled(Rect rect, GuiContent content, GuiStyle style, GuiStyleState state)
    {
        // A state without a background borrows the normal one, so a hover state may change just
        // the text colour.
        var background = state.background ?? style.normal.background;
        if (Object.Alive(background))
        {
            Quad(background, rect, new Rect(0, 0, 1, 1), Tint(color * backgroundColor), background.name);
        }

        // Leaving before the PushClip below keeps each push paired with a pop.
        if (content == null)
        {
            return;
        }

        var clip = style.clipping == TextClipping.Clip;
        if (clip)
        {
            GuiPass.Emit(new DrawCommand { Kind = DrawCommandKind.PushClip, Rect = rect });
        }

        // The clip covers the whole rectangle but layout uses the padded one, so content may run
        // into the padding before it is cut.
        var inner = style.padding.Remove(rect);
        var image = content.image;
        if (Object.Alive(image))
        {
            // Images are shrunk to fit, never enlarged, and placed by the style's alignment.
            var scale = Math.Min(1f, Math.Min(inner.width / Math.Max(1, image.width), inner.height / Math.Max(1, image.height)));
            // A 200 by 100 image in a 50 by 50 space has scale 0.25 and is drawn 50 by 25.
            var w = image.width * scale;
            var h = image.height * scale;
            var hasText = !string.IsNullOrEmpty(content.text);
            // Alignment values count along rows of three: 5 gives column 2 and row 1, the right
            // edge at middle height.
            var col = (int)style.alignment % 3;
            var row = (int)style.alignment / 3;
            // Text beside the image forces it to the left edge, whatever the alignment's column.
            var x = hasText || col == 0 ? inner.x : col == 1 ? inner.x + (inner.width - w) * 0.5f : inner.xMax - w;
            var y = row == 0 ? inner.y : row == 1 ? inner.y + (inner.height - h) * 0.5f : inner.yMax - h;
            Quad(image, new Rect(x, y, w, h), new Rect(0, 0, 1, 1), Tint(color * contentColor), image.name);
            if (hasText)
            {
                // The text gets what is left to the right of the image, never a negative width.
                inner = new Rect(inner.x + w, inner.y, Math.Max(0, inner.width - w), inner.height);
            }
        }

        if (!string.IsNullOrEmpty(content.text))
        {
            // contentColor goes in through the settings and color is multiplied in per glyph
            // below, so each tints the text once.
            var settings = style.Settings(inner.size, state.textColor * contentColor);
            var layout = TextLayout.Generate(content.text, settings);
            foreach (var g in layout.glyphs)
            {
                if (g.texture is null)
                {
                    continue;
                }

                // Glyph rectangles are relative to the inner area, so its origin is added.
                var r = new Rect(inner.x + g.rect.x, inner.y + g.rect.y, g.rect.width, g.rect.height);
                Quad(g.texture, r, g.uv, Tint(g.color * color), null);
            }
        }

        if (clip)
        {
            GuiPass.Emit(new DrawCommand { Kind = DrawCommandKind.PopClip });
        }
    }

    /// <summary>
    /// Lays the text out again with the field's own style to find where its last character ends,
    /// then draws a bar one pixel wide there.
    /// </summary>
    private static void Caret(Rect rect, string text, GuiStyle style, GuiStyleState state)
    {
        var inner = style.padding.Remove(rect);
        var settings = style.Settings(inner.size, Color.white);
        // Without wrapping, the caret follows the text to the right instead of jumping to the
        // start of a wrapped line.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        var layout = TextLayout.Generate(text, settings);
        var x = inner.x + (layout.characters.Count > 0
            ? layout.characters[^1].cursorPos.x + layout.characters[^1].charWidth
            : 0);
        // An empty text may yield no lines; the font size then gives the caret its height.
        var height = layout.lines.Count > 0 ? layout.lines[0].height : style.EffectiveFontSize;
        var top = inner.y + (layout.lines.Count > 0 ? layout.lines[0].topY : 0);
        GuiPass.Emit(new DrawCommand
        {
            Kind = DrawCommandKind.FillRect,
            Rect = new Rect(MathF.Round(x), top, 1, height),
            Color = Tint(state.textColor * color),
        });
    }

    private static void Quad(Texture texture, Rect rect, Rect uv, Color tint, string label) =>
        GuiPass.Emit(new DrawCommand
        {
            Kind = DrawCommandKind.TexturedQuad,
            Texture = texture,
            Rect = rect,
            Uv = uv,
            Color = tint,
            Label = label,
        });

    /// <summary>
    /// A disabled control keeps its hue and loses half its alpha: 0.8 becomes 0.4.
    /// </summary>
    private static Color Tint(Color c) => enabled ? c : new Color(c.r, c.g, c.b, c.a * 0.5f);
}
