namespace Quorvane.Engine.Rendering;

/// <summary>A rectangle of whole pixels from the bottom-left corner.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static PixelRect Of(Rect r)
    {
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        return new PixelRect(x, y, (int)MathF.Round(r.xMax) - x, (int)MathF.Round(r.yMax) - y);
    }
}
