namespace QV.Core;

/// <summary>
/// The way in to the start-up manifest load: it has <see cref="InfoContainer"/> fetch the manifests and the
/// version answer, then builds the file-information pairs and hands control back. Main thread.
/// </summary>
public class ResFileManager : SingletonBase<ResFileManager>
{
    /// <summary>Called when the manifests and pairs are ready.</summary>
    public BaseDelegate loadInfoCallback;

    /// <summary>Starts the manifest load; <paramref name="callback"/> runs once the pairs are built (not when the package has no manifest).</summary>
    public void StartLoadLocalInfo(BaseDelegate callback)
    {
        loadInfoCallback = callback;
        InfoContainer.Instance.LoadPath(OnCurInfoFinish);
    }

    /// <summary>The server manifest step ended: registers the loader pools, builds both pairs and calls back.</summary>
    public void OnCurInfoFinish()
    {
        Config.tempVersion = Config.DefaultVersion;
        PredownloadManager.Instance.Init();
        GameFactoryManager.Instance.AddGamePool();
        LoadResPolicy.InitAllPairs();
        // The pre-start download takes both lists while the pairs are read.
        LoadResPolicy.infoListReceivers -= PredownloadManager.Instance.ReceiveInfoList;
        LoadResPolicy.infoListReceivers += PredownloadManager.Instance.ReceiveInfoList;
        // The extension-archive pipeline takes the in-package archive lists and the server's records.
        LoadResPolicy.archiveListReceivers -= DealWithABZ.Instance.SetOpInfoList;
        LoadResPolicy.archiveListReceivers += DealWithABZ.Instance.SetOpInfoList;
        LoadResPolicy.infoListReceivers -= DealWithABZ.Instance.ReceiveInfoList;
        LoadResPolicy.infoListReceivers += DealWithABZ.Instance.ReceiveInfoList;
        ReadFileData(EPairType.InPackage, out _, out _, out _, out _);
        ReadFileData(EPairType.FromServer, out _, out _, out _, out _);
        InfoContainer container = InfoContainer.Instance;
        LoadResPolicy.ReadPairFileData(container.GetFileInfo(EPairType.InPackage), container.GetFileInfo(EPairType.FromServer));
        loadInfoCallback?.Invoke();
    }

    /// <summary>
    /// The lists of the manifest held for <paramref name="pairType"/>: without one, version "" and three nulls;
    /// otherwise its version up to the first "|" (also kept in <see cref="Config.tempVersion"/>), its "infoList"
    /// when it holds a record, its "opInfoList" and "opLvlList". Its settings go to <see cref="Config.tempPackageSetting"/>.
    /// </summary>
    public void ReadFileData(EPairType pairType, out List<FileInfoData_WebGL> dataList, out string version,
        out List<FileInfoData_WebGL> opDataList, out List<FileOpLevelInfo> opLvlList)
    {
        FileInfosJsonClass manifest = InfoContainer.Instance.GetFileInfo(pairType);
        if (manifest == null)
        {
            dataList = null;
            version = string.Empty;
            opDataList = null;
            opLvlList = null;
            return;
        }
        version = manifest.version ?? string.Empty;
        if (version.Length > 0)
        {
            int bar = version.IndexOf('|');
            if (bar >= 0)
            {
                version = version.Substring(0, bar);
            }
            Config.tempVersion = version;
        }
        Config.tempPackageSetting = manifest.settings;
        dataList = manifest.infoList != null && manifest.infoList.Count > 0 ? manifest.infoList : null;
        opLvlList = manifest.opLvlList;
        opDataList = manifest.opInfoList;
    }

    /// <summary>Forgets the callback, for a fresh engine run.</summary>
    internal void ResetForNewRun() => loadInfoCallback = null;
}
