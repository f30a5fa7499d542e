namespace Quorvane.Engine.Gui;

/// <summary>Whether text is cut at its rectangle's edges.</summary>
public enum TextClipping
{
    Overflow = 0,
    Clip = 1,
}
