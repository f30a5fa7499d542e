namespace QV.Core
{
    /// <summary>Where a file-information pair comes from; only InPackage and FromServer pairs are built.</summary>
    public enum EPairType : byte
    {
        Persistent = 0,
        InPackage = 1,
        TempPersistent = 2,
        FromServer = 3,
    }
}
