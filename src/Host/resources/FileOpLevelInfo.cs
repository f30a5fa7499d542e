namespace QV.Core
{
    /// <summary>One extension archive of a manifest, in download order.</summary>
    [Serializable]
    public class FileOpLevelInfo
    {
        public int level;

        /// <summary>The archive's file name on the content network.</summary>
        public string name;

        /// <summary>Size in bytes.</summary>
        public long size;
    }
}
