namespace QV.Core
{
    /// <summary>How bundle files are stored: behind a byte offset of the key length, or from their first byte.</summary>
    public enum EncodeCodeType
    {
        Offset = 1,
        None = 2,
    }
}
