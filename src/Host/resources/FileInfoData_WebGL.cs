namespace QV.Core
{
    /// <summary>
    /// One manifest record. Instances are shared by reference between the manifest, the pairs, the pre-start
    /// download and the load queue, which update <see cref="MD5"/> and <see cref="LoadingType"/> in place.
    /// </summary>
    [Serializable]
    public class FileInfoData_WebGL
    {
        /// <summary>The file's name under the resource root as stored (its digest name when names are hashed).</summary>
        public string RelatePath;

        /// <summary>16 lower-case hexadecimal digits: the first half of the MD5 of the file's bytes.</summary>
        public string MD5;

        /// <summary>File size in bytes.</summary>
        public long Size;

        /// <summary>Pre-download level; carried, not acted on.</summary>
        public int Lvl;

        public LoadType LoadingType;

        public FileInfoData_WebGL()
        {
        }

        public FileInfoData_WebGL(string fileRelatePath, string md5, long size, int predownloadLevel)
        {
            RelatePath = fileRelatePath;
            MD5 = md5;
            Size = size;
            Lvl = predownloadLevel;
        }

        /// <summary>Compares path and digest, both exactly (ordinal, case-sensitive).</summary>
        public EFileInfoDataEqualType TheSame(FileInfoData_WebGL fiData)
        {
            ArgumentNullException.ThrowIfNull(fiData, nameof(fiData));
            if (!string.Equals(RelatePath, fiData.RelatePath, StringComparison.Ordinal))
            {
                return EFileInfoDataEqualType.None;
            }
            return string.Equals(MD5, fiData.MD5, StringComparison.Ordinal) ? EFileInfoDataEqualType.same : EFileInfoDataEqualType.samePath;
        }
    }
}
