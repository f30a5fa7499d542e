namespace QV.Core
{
    /// <summary>One source of file information (the package or the server): its records and its archive records.</summary>
    public class FileInfoDicPair
    {
        public EPairType pairType;

        /// <summary>Never set by the resource check.</summary>
        public string version;

        public FileInfoContainer fileInfoContainer;
        public List<FileOpLevelInfo> opLvlList;
        public FileInfoContainer opFileInfoContainer;

        public FileInfoDicPair(EPairType pairType)
        {
            this.pairType = pairType;
            fileInfoContainer = new FileInfoContainer();
            opLvlList = new List<FileOpLevelInfo>();
            opFileInfoContainer = new FileInfoContainer();
        }

        /// <summary>
        /// Fills the pair from a manifest: "infoList" into the main container and "opInfoList" into the archive
        /// container, in list order, handing the lists on to their other readers. A null manifest adds nothing.
        /// </summary>
        public void ReadFile(EPairType pairType, FileInfosJsonClass manifest)
        {
            if (manifest == null)
            {
                return;
            }
            var dataList = manifest.infoList != null && manifest.infoList.Count > 0 ? manifest.infoList : null;
            if (dataList != null)
            {
                foreach (var record in dataList)
                {
                    AddInfo(record);
                }
                if (pairType == EPairType.InPackage)
                {
                    LoadResPolicy.infoListReceivers?.Invoke(pairType, dataList);
                    DownloadCacheManager.Instance.SetInPackageInfoList(dataList);
                }
                else if (pairType == EPairType.FromServer)
                {
                    LoadResPolicy.infoListReceivers?.Invoke(pairType, dataList);
                }
            }
            if (manifest.opInfoList != null)
            {
                foreach (var record in manifest.opInfoList)
                {
                    AddOpInfo(record);
                }
                if (pairType == EPairType.InPackage)
                {
                    LoadResPolicy.archiveListReceivers?.Invoke(manifest.opLvlList, manifest.opInfoList);
                }
            }
        }

        public void AddInfo(FileInfoData_WebGL record) => fileInfoContainer.Add(record);

        public void AddOpInfo(FileInfoData_WebGL record) => opFileInfoContainer.Add(record);

        /// <summary>The main container's record for name, or null.</summary>
        public FileInfoData_WebGL FindFileInfoData(string name) => fileInfoContainer?.FindFileInfoData(name);

        /// <summary>The archive container's record for name, or null.</summary>
        public FileInfoData_WebGL FindFileOpInfoData(string name) => opFileInfoContainer?.FindFileInfoData(name);

        /// <summary>Empties the main container only.</summary>
        public void Destroy() => fileInfoContainer?.RemoveAll();

        /// <summary>Empties both containers and the archive list.</summary>
        public void Reset()
        {
            fileInfoContainer?.RemoveAll();
            opFileInfoContainer?.RemoveAll();
            opLvlList?.Clear();
        }

        public void AddOpLv(FileOpLevelInfo opLv) => opLvlList.Add(opLv);

        public void UpdateVersion(string version) => this.version = version;
    }
}
