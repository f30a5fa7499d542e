namespace Quorvane.Engine.Assets;

/// <summary>Decodes a picture file by its signature: PNG or JPG. Bad input gives an error text, never an exception.</summary>
internal static class ImageCodec
{
    public static bool TryDecode(byte[] data, out PngImage image, out string error)
    {
        if (data != null && JpgCodec.HasSignature(data))
        {
            return JpgCodec.TryDecode(data, out image, out error);
        }

        return PngCodec.TryDecode(data, out image, out error);
    }
}
