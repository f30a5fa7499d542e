namespace Quorvane.Engine.Rendering;

/// <summary>
/// One 2D overlay command. Rectangles are in pixels with the origin at the top left (the GUI's
/// space). Uv is in texture space with (0,0) at the texture's bottom-left pixel, so a full
/// texture is (0,0,1,1) and the top of Rect shows uv.yMax.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Rect Rect;
    public Rect Uv;
    public Color Color;
    public Texture Texture;
    public Vector2 From;
    public Vector2 To;
    public float Thickness;

    /// <summary>What the command shows (a label's text, a texture's name), for the frame log only.</summary>
    public string Label;
}
