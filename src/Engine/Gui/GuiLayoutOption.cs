namespace Quorvane.Engine.Gui;

/// <summary>A size wish for a laid-out control (made by GuiLayout.Width, Height, MinWidth, ExpandWidth).</summary>
public sealed class GuiLayoutOption
{
    internal GuiLayoutOption(Kind kind, float value)
    {
        What = kind;
        Value = value;
    }

    internal enum Kind
    {
        Width,
        Height,
        MinWidth,
        MinHeight,
        ExpandWidth,
        ExpandHeight,
    }

    internal Kind What { get; }

    internal float Value { get; }
}
