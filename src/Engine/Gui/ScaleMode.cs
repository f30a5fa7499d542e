namespace Quorvane.Engine.Gui;

/// <summary>How a texture fills a rectangle.</summary>
public enum ScaleMode
{
    StretchToFill = 0,
    ScaleAndCrop = 1,
    ScaleToFit = 2,
}
