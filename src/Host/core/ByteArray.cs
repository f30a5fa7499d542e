namespace QV.Core;

/// <summary>A holder of bytes, the second argument of a (text, bytes) script callback.</summary>
public class ByteArray
{
    public byte[] data;

    public ByteArray()
    {
    }

    public ByteArray(byte[] data) => this.data = data;
}
