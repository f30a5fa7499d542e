namespace QV.Core
{
    /// <summary>The package's platform type, from the in-package settings; only logged.</summary>
    public enum EncodePlatType
    {
        Local = 0,
        LocalWeb = 1,
        Web = 2,
    }
}
