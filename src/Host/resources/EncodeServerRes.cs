namespace QV.Core
{
    /// <summary>Whether the package takes its resources from the server; recorded, read by nothing.</summary>
    public enum EncodeServerRes
    {
        Local = 0,
        Server = 1,
    }
}
