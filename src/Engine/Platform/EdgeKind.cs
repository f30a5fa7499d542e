namespace Quorvane.Engine.Platform;

/// <summary>The screen edge a web view slides in from or out to; None for no slide.</summary>
public enum EdgeKind
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}
