/*
 * Builds the default look for labels, buttons, boxes and text fields. The constructor fills four
 * styles and calls Solid for their backgrounds, so each new skin creates seven small textures of
 * its own. The styles leave their font null and their size 0, so GuiStyle falls back to the
 * current skin's font and its default size when it lays out text. Each style can be changed or
 * replaced afterwards.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Gui;

/// <summary>The styles controls use when none is given, and the font of every style without its own.</summary>
public sealed class GuiSkin
{
    public GuiSkin()
    {
        // The nested braces set members on the state objects GuiStyle has already created, so
        // those must not be null. Word wrap makes CalcHeight lay text out inside the padding: a
        // width of 100 leaves 94.
        label = new GuiStyle
        {
            name = "label",
            normal = { textColor = new Color(0.9f, 0.9f, 0.9f, 1f) },
            wordWrap = true,
            padding = new RectOffset(3, 3, 3, 3),
            margin = new RectOffset(4, 4, 4, 4),
            stretchWidth = true,
        };
        button = new GuiStyle
        {
            name = "button",
            alignment = TextAnchor.MiddleCenter,
            padding = new RectOffset(6, 6, 3, 3),
            margin = new RectOffset(4, 4, 4, 4),
            stretchWidth = true,
            normal = { textColor = new Color(0.9f, 0.9f, 0.9f, 1f), background = Solid("button", 0.35f, 0.9f) },
            hover = { textColor = Color.white, background = Solid("button hover", 0.45f, 0.9f) },
            active = { textColor = Color.white, background = Solid("button active", 0.2f, 0.95f) },
        };
        box = new GuiStyle
        {
            name = "box",
            alignment = TextAnchor.UpperCenter,
            padding = new RectOffset(4, 4, 4, 4),
            margin = new RectOffset(4, 4, 4, 4),
            normal = { textColor = new Color(0.8f, 0.8f, 0.8f, 1f), background = Solid("box", 0.1f, 0.6f) },
        };
        textField = new GuiStyle
        {
            name = "textfield",
            padding = new RectOffset(3, 3, 3, 3),
            margin = new RectOffset(4, 4, 4, 4),
            clipping = TextClipping.Clip,
            stretchWidth = true,
            normal = { textColor = new Color(0.8f, 0.8f, 0.8f, 1f), background = Solid("textfield", 0.08f, 0.9f) },
            hover = { textColor = Color.white, background = Solid("textfield hover", 0.12f, 0.9f) },
            focused = { textColor = Color.white, background = Solid("textfield focused", 0.16f, 0.95f) },
        };
    }

    public GuiStyle label { get; set; }

    public GuiStyle button { get; set; }

    public GuiStyle box { get; set; }

    public GuiStyle textField { get; set; }

    /// <summary>The font of styles without their own; null means the engine's default font.</summary>
    public Font font { get; set; }

    /// <summary>
    /// Makes a single-colour background; as every pixel is equal, stretching it over a control of
    /// any size shows no pattern.
    /// </summary>
    private static Texture2D Solid(string name, float grey, float alpha)
    {
        var t = new Texture2D(2, 2) { name = "Gui " + name, hideFlags = HideFlags.HideAndDontSave };
        var c = new Color(grey, grey, grey, alpha);
        t.SetPixels(new[] { c, c, c, c });
        // SetPixels changes only the texture's pixel data; Apply makes the change take effect for
        // drawing.
        t.Apply();
        return t;
    }
}
