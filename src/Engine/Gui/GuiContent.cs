using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Gui;

/// <summary>What a control shows: a text, an image, or both (the image left of the text).</summary>
public sealed class GuiContent
{
    public GuiContent()
    {
    }

    public GuiContent(string text)
    {
        this.text = text;
    }

    public GuiContent(Texture image)
    {
        this.image = image;
    }

    public GuiContent(string text, Texture image)
    {
        this.text = text;
        this.image = image;
    }

    public GuiContent(GuiContent src)
    {
        text = src?.text;
        image = src?.image;
        tooltip = src?.tooltip;
    }

    /// <summary>Empty content.</summary>
    public static GuiContent none => new();

    public string text { get; set; } = string.Empty;

    public Texture image { get; set; }

    public string tooltip { get; set; } = string.Empty;
}
