namespace QV.Core
{
    /// <summary>
    /// The in-package and server file-information pairs and their lookups by digest name. Built once per start
    /// after both manifests are in, emptied at quit. Main thread only.
    /// </summary>
    public static class LoadResPolicy
    {
        public static FileInfoDicPair m_FromServerPair;
        public static FileInfoDicPair m_InPackagePair;

        /// <summary>
        /// Other readers of a manifest's "infoList" (the pre-start download), called while the pairs are read
        /// with the pair's type and the non-empty list.
        /// </summary>
        public static Action<EPairType, List<FileInfoData_WebGL>> infoListReceivers;

        /// <summary>Readers of the in-package "opLvlList" and "opInfoList" (the extension-archive download).</summary>
        public static Action<List<FileOpLevelInfo>, List<FileInfoData_WebGL>> archiveListReceivers;

        /// <summary>Creates a new, empty server pair and in-package pair.</summary>
        public static void InitAllPairs()
        {
            m_FromServerPair = new FileInfoDicPair(EPairType.FromServer);
            m_InPackagePair = new FileInfoDicPair(EPairType.InPackage);
        }

        /// <summary>Reads the in-package manifest into its pair, then the server manifest into its pair (each when the pair exists).</summary>
        public static void ReadPairFileData(FileInfosJsonClass inPackageManifest, FileInfosJsonClass serverManifest)
        {
            m_InPackagePair?.ReadFile(EPairType.InPackage, inPackageManifest);
            m_FromServerPair?.ReadFile(EPairType.FromServer, serverManifest);
        }

        /// <summary>The pair of that source; null for the sources that have none.</summary>
        public static FileInfoDicPair GetPair(EPairType pairType) => pairType switch
        {
            EPairType.InPackage => m_InPackagePair,
            EPairType.FromServer => m_FromServerPair,
            _ => null,
        };

        /// <summary>The digest the pair records for md5Name; null when the pair or the record is missing.</summary>
        public static string GetPairFileInfoMd5(string md5Name, EPairType pairType) =>
            GetPair(pairType)?.FindFileInfoData(md5Name)?.MD5;

        /// <summary>Empties both pairs' main containers and drops them.</summary>
        public static void Destroy()
        {
            m_FromServerPair?.Destroy();
            m_InPackagePair?.Destroy();
            m_FromServerPair = null;
            m_InPackagePair = null;
        }
    }
}
