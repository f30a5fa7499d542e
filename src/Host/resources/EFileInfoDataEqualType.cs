namespace QV.Core
{
    /// <summary>How two manifest records compare: other path, same path with another digest, or the same.</summary>
    public enum EFileInfoDataEqualType
    {
        None = 0,
        samePath = 1,
        same = 2,
    }
}
