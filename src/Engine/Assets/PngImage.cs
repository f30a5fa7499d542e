namespace Quorvane.Engine.Assets;

/// <summary>A decoded picture: 8-bit RGBA pixels, the top row first.</summary>
internal sealed class PngImage
{
    public PngImage(int width, int height, byte[] rgba, bool hasAlpha)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        HasAlpha = hasAlpha;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width x height x 4 bytes, row by row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>True when the file carries transparency (an alpha channel or a transparent colour).</summary>
    public bool HasAlpha { get; }
}
