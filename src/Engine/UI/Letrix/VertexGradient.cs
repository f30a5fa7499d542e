namespace Quorvane.Engine.UI.Letrix;

/// <summary>The colours of a glyph's four corners, multiplied by the text's colour when the text's gradient is on.</summary>
[Serializable]
public struct VertexGradient
{
    public Color topLeft;
    public Color topRight;
    public Color bottomLeft;
    public Color bottomRight;

    /// <summary>One colour at every corner.</summary>
    public VertexGradient(Color color)
    {
        topLeft = topRight = bottomLeft = bottomRight = color;
    }

    public VertexGradient(Color color0, Color color1, Color color2, Color color3)
    {
        topLeft = color0;
        topRight = color1;
        bottomLeft = color2;
        bottomRight = color3;
    }
}
