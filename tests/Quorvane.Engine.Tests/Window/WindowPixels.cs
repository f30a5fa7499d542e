namespace Quorvane.Engine.Tests;

/// <summary>Reads pixels of a frame read back from the window (RGBA, rows from the top).</summary>
internal static class WindowPixels
{
    public static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int yFromTop)
    {
        int i = (yFromTop * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }
}
