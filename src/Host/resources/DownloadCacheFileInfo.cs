namespace QV.Core
{
    /// <summary>One pending delayed save of the download cache; pooled.</summary>
    public class DownloadCacheFileInfo
    {
        /// <summary>Full path of the file to write.</summary>
        public string writePath;

        public string md5Name;

        /// <summary>The file digest (16 hexadecimal digits).</summary>
        public string fileInfoMD5;

        public byte[] dataBytes;

        public void Clear()
        {
            writePath = null;
            md5Name = null;
            fileInfoMD5 = null;
            dataBytes = null;
        }
    }
}
