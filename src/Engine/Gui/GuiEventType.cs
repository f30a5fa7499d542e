namespace Quorvane.Engine.Gui;

/// <summary>What the GUI pass of this frame is answering: the frame's first input edge, else a repaint.</summary>
public enum GuiEventType
{
    MouseDown = 0,
    MouseUp = 1,
    MouseDrag = 3,
    KeyDown = 4,
    KeyUp = 5,
    Repaint = 7,
    Layout = 8,
}
