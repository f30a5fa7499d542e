using StbImageSharp;

namespace Quorvane.Engine.Assets;

/// <summary>
/// JPG decoding (baseline and progressive) through the managed stb port. Total like the PNG codec:
/// bad input gives an error text; the size is checked from the header before any pixels are made.
/// </summary>
internal static class JpgCodec
{
    /// <summary>True when the bytes start with a JPG start-of-image marker.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    public static bool TryDecode(byte[] data, out PngImage image, out string error)
    {
        image = null;
        if (!HasSignature(data))
        {
            error = "not a JPG file (no start-of-image marker)";
            return false;
        }

        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, false))
            {
                info = ImageInfo.FromStream(header);
            }

            if (info is not { } i || i.Width <= 0 || i.Height <= 0)
            {
                error = "JPG header cannot be read";
                return false;
            }

            if (i.Width > PngCodec.MaxDimension || i.Height > PngCodec.MaxDimension || (long)i.Width * i.Height > PngCodec.MaxPixels)
            {
                error = "JPG picture of " + i.Width + "x" + i.Height + " is larger than the engine accepts";
                return false;
            }

            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result?.Data == null || result.Width != i.Width || result.Height != i.Height ||
                result.Data.Length != result.Width * result.Height * 4)
            {
                error = "JPG image data is corrupt";
                return false;
            }

            image = new PngImage(result.Width, result.Height, result.Data, false);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or
                                      NullReferenceException or OverflowException or EndOfStreamException)
        {
            // The port reports broken streams by throwing whatever its C origins ran into.
            error = "JPG image data is corrupt (" + e.Message + ")";
            return false;
        }
        catch (OutOfMemoryException)
        {
            error = "JPG picture too large for memory";
            return false;
        }
    }
}
