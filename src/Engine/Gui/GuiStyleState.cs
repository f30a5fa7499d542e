using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Gui;

/// <summary>A style's look in one state: its text colour and its background, stretched over the control.</summary>
public sealed class GuiStyleState
{
    public GuiStyleState()
    {
    }

    public GuiStyleState(GuiStyleState other)
    {
        textColor = other.textColor;
        background = other.background;
    }

    public Color textColor { get; set; } = Color.black;

    public Texture2D background { get; set; }
}
