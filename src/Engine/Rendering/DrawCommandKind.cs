namespace Quorvane.Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>A solid rectangle.</summary>
    FillRect,
    /// <summary>A textured, tinted rectangle (also one glyph of an atlas).</summary>
    TexturedQuad,
    /// <summary>A straight line of a thickness.</summary>
    Line,
    /// <summary>Clips what follows to a rectangle (intersected with the current clip).</summary>
    PushClip,
    /// <summary>Restores the clip before the matching PushClip.</summary>
    PopClip,
}
