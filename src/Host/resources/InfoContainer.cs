using System.Collections;
using System.Globalization;
using System.Text;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;

namespace QV.Core;

/// <summary>
/// The manifests of one start and the three steps that fetch them: the in-package manifest with its two
/// companion files, the version query to the publisher's service, and the server manifest of the answered
/// version. Each step is a routine on the main-update object waiting on its web request; one step runs at
/// a time. Main thread.
/// </summary>
public class InfoContainer : SingletonBase<InfoContainer>
{
    public const string VersionMethod = "source.get_source_list";

    /// <summary>Seconds the version query may take.</summary>
    public const int VersionQueryTimeout = 25;

    /// <summary>Attempts of the version query made at once before the player is asked.</summary>
    public const int PhpAttemptsAtOnce = 6;

    public const string InfoFileName = "info.txt";
    public const string FileNameInfoFileName = "FileNameinfo.txt";
    public const string ServerInfoFileName = "server_info.txt";

    public FileInfosJsonClass m_InPackageFileInfo;
    public FileInfosJsonClass m_RemoteFileInfo;
    public BaseDelegate m_callback;

    /// <summary>Formed at construction; nothing reads it.</summary>
    public string infoName;

    /// <summary>Attempts of the version query since the check started; not reset by the tip's button.</summary>
    public int phpReqCount;

    /// <summary>The files that the version answer lists, in answer order; read by the pre-start download.</summary>
    public List<FileInfoData_WebGL> hotUpdateList = new List<FileInfoData_WebGL>();

    public InfoContainer()
    {
        infoName = Config.version + ".info3d";
    }

    /// <summary>The server manifest's "version".</summary>
    public string Version { get; set; }

    /// <summary>The server manifest's "settings".</summary>
    public PackageSetting PackageSetting { get; set; }

    public string inPackageInfoName { get; set; } = "package_info.txt";

    /// <summary>Stores the callback (run when the server manifest step ends) and starts the in-package step.</summary>
    public void LoadPath(BaseDelegate callback)
    {
        m_callback = callback;
        MainUpdate.Instance.StartRoutine(OnLoadInPackageInfoContent());
    }

    /// <summary>The in-package manifest for <see cref="EPairType.InPackage"/>, the server manifest for <see cref="EPairType.FromServer"/>, else null.</summary>
    public FileInfosJsonClass GetFileInfo(EPairType pairType) => pairType switch
    {
        EPairType.InPackage => m_InPackageFileInfo,
        EPairType.FromServer => m_RemoteFileInfo,
        _ => null,
    };

    /// <summary>
    /// Reads the version answer's "data": line 0 is the target version and its line end, line 1 is skipped,
    /// the lines after it are the hot-update files up to a line "-". Null, empty or one-line data changes nothing.
    /// </summary>
    public void AnalysePhpData(string data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return;
        }
        string[] lines = data.Split('\n');
        if (lines.Length < 2)
        {
            return;
        }
        // The first line ends in the answer's carriage return, which is not part of the version.
        string target = lines[0].Length > 0 ? lines[0].Substring(0, lines[0].Length - 1) : string.Empty;
        if (target.Length == 0)
        {
            CustomDebug.LogWarning("#hotRes  php 返回的目标版本为空，沿用包内版本:" + Config.targetVersion);
        }
        else
        {
            Config.targetVersion = target;
        }
        LinesToAddOrDelete(lines);
    }

    /// <summary>Reads the hot-update lines (from the third line on) into <see cref="hotUpdateList"/>.</summary>
    public void LinesToAddOrDelete(string[] lines)
    {
        ArgumentNullException.ThrowIfNull(lines, nameof(lines));
        hotUpdateList.Clear();
        for (int i = 2; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line == "-")
            {
                break;
            }
            string[] fields = line.Split(' ');
            if (fields.Length < 2)
            {
                continue;
            }
            long size = 0;
            if (fields.Length > 2 && !long.TryParse(fields[2].Replace("\r", string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out size))
            {
                size = 0;
            }
            hotUpdateList.Add(new FileInfoData_WebGL
            {
                RelatePath = fields[0],
                MD5 = fields[1].Replace("\r", string.Empty),
                Size = size,
                Lvl = 0,
                LoadingType = LoadType.None,
            });
        }
    }

    /// <summary>Forgets the manifests, the attempts and the hot list, for a fresh engine run.</summary>
    internal void ResetForNewRun()
    {
        m_InPackageFileInfo = null;
        m_RemoteFileInfo = null;
        m_callback = null;
        phpReqCount = 0;
        hotUpdateList = new List<FileInfoData_WebGL>();
        Version = null;
        PackageSetting = null;
    }

    private IEnumerator OnLoadInPackageInfoContent()
    {
        LoadingViewMgr.Instance.SetPercent(0.3f);
        string path = PathManager.GetInpackageDataDownPath(inPackageInfoName);
        CustomDebug.Log("加载包内package_info：" + path);
        string text;
        using (WebRequest request = WebRequest.Get(path))
        {
            yield return request.SendWebRequest();
            if (Failed(request))
            {
                CustomDebug.Log("包内package_info.txt不存在, 不更新！" + request.error);
                StartWithoutUpdate();
                yield break;
            }
            text = request.downloadHandler?.text;
        }

        // A manifest that cannot be read leaves the check without a way forward: the client starts with
        // what the package holds, as when there is no manifest.
        if (!FileInfosJsonClass.TryParse(text, out FileInfosJsonClass manifest, out string problem) || manifest.settings == null || string.IsNullOrEmpty(manifest.version))
        {
            CustomDebug.LogError("包内package_info.txt无法读取, 不更新！" + (problem ?? "缺少 version 或 settings") + "(" + path + ")");
            StartWithoutUpdate();
            yield break;
        }
        m_InPackageFileInfo = manifest;
        Config.packageVersion = manifest.version;
        Config.targetVersion = manifest.version;
        AppConst.IsOpenExtLoad = manifest.opLvlList != null && manifest.opLvlList.Count > 0;
        CustomDebug.Log("包内package_info.txt version：" + manifest.version);

        string infoAddress = path.Replace(inPackageInfoName, InfoFileName, StringComparison.Ordinal);
        CustomDebug.Log("尝试加载旧包内info：" + infoAddress);
        using (WebRequest request = WebRequest.Get(infoAddress))
        {
            yield return request.SendWebRequest();
            if (!string.IsNullOrEmpty(request.error))
            {
                CustomDebug.Log("包内旧info.txt不存在！" + request.error);
            }
            else
            {
                ApplyInfoVersion(request.downloadHandler?.text);
            }
        }

        if (manifest.settings.versionKey > 1)
        {
            string namesAddress = path.Replace(inPackageInfoName, FileNameInfoFileName, StringComparison.Ordinal);
            CustomDebug.Log("加载FileNameinfo：" + namesAddress);
            using WebRequest request = WebRequest.Get(namesAddress);
            yield return request.SendWebRequest();
            if (!string.IsNullOrEmpty(request.error))
            {
                CustomDebug.Log("FileNameinfo.txt不存在！" + request.error);
            }
            else
            {
                ApplyFileNames(request.downloadHandler?.text);
            }
        }

        phpReqCount = 0;
        MainUpdate.Instance.StartRoutine(RequestResInfo());
    }

    // "info.txt" may carry the package's build number as the fourth part of its version.
    internal void ApplyInfoVersion(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        string[] parts;
        if (text.StartsWith('{'))
        {
            if (!FileInfosJsonClass.TryParse(text, out FileInfosJsonClass info, out string problem) || string.IsNullOrEmpty(info.version))
            {
                CustomDebug.LogWarning("包内新格式info.txt无法读取，忽略：" + (problem ?? "缺少 version"));
                return;
            }
            parts = info.version.Split('.');
            CustomDebug.Log("包内新格式info.txt version：" + info.version);
        }
        else
        {
            string[] lines = text.Split('\n');
            if (lines.Length < 2)
            {
                Debug.LogError("包内旧info格式错误!");
                return;
            }
            parts = lines[0].Split('.');
            CustomDebug.Log("包内旧格式info.txt version：" + lines[0]);
        }
        if (parts.Length <= 3)
        {
            return;
        }
        string[] own = m_InPackageFileInfo.version.Split('.');
        if (own.Length < 3)
        {
            CustomDebug.LogWarning("包内package_info.txt的version不足三段，不修正：" + m_InPackageFileInfo.version);
            return;
        }
        string corrected = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", own[0], own[1], own[2], parts[3]);
        m_InPackageFileInfo.version = corrected;
        Config.packageVersion = corrected;
        Config.targetVersion = corrected;
        CustomDebug.Log("包内修正后的version：" + corrected);
    }

    // Two header lines, then "server digest name" + blank + "plain name" per line.
    internal static void ApplyFileNames(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        string[] lines = text.Split('\n');
        if (lines.Length < 2)
        {
            Debug.LogError("包内FileNameinfo格式错误!");
            return;
        }
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        int unreadable = 0;
        for (int i = 2; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            int blank = line.IndexOf(' ');
            if (blank <= 0 || blank == line.Length - 1 || !names.TryAdd(line.Substring(0, blank), line.Substring(blank + 1)))
            {
                unreadable++;
            }
        }
        if (unreadable > 0)
        {
            // A line without its blank, or a name given twice (the first one stands), is skipped.
            CustomDebug.LogWarning("包内FileNameinfo有" + unreadable + "行无法使用，已跳过");
        }
        DownloadCacheManager.Instance.SetServerMD5Dict(names);
    }

    private IEnumerator RequestResInfo()
    {
        LoadingViewMgr.Instance.SetPercent(0.6f);
        phpReqCount++;
        string version = m_InPackageFileInfo.version;
        CustomDebug.Log("#hotRes  向php请求最新版本，本地orgVersion:" + version + " phpReqCount:" + phpReqCount);
        string sign = Md5.GetResInfoMd5("method" + VersionMethod + "&version" + version);
        var form = new WebForm();
        form.AddField("version", version, Encoding.UTF8);
        form.AddField("method", VersionMethod, Encoding.UTF8);
        form.AddField("sign", sign, Encoding.UTF8);
        string address = PathManager.PHPAddress;
        CustomDebug.Log(string.Format(CultureInfo.InvariantCulture, "向php请求最新版本:{0}/{1}", address,
            "version=" + version + "&" + "method=" + VersionMethod + "&" + "sign=" + sign + "&"));
        string text;
        using (WebRequest request = WebRequest.Post(address, form))
        {
            request.timeout = VersionQueryTimeout;
            yield return request.SendWebRequest();
            if (Failed(request))
            {
                SDKNetWork.UserLogReportStep("3.2", "", PathManager.SENDAddress);
                CustomDebug.LogError("#hotRes  wReq.error: " + request.error + ",wReq.timeout:" + request.timeout);
                DealPhpFailedData();
                yield break;
            }
            text = request.downloadHandler?.text ?? string.Empty;
        }
        CustomDebug.Log("#hotRes  php 数据返回:" + text.Length + ",content:" + text);
        HttpRspInfo answer = ReadAnswer(text);
        if (answer?.state == "failed")
        {
            DealPhpFailedData();
            yield break;
        }
        if (answer?.state != "success")
        {
            CustomDebug.LogError("#hotRes  php.error" + text);
            DealPhpFailedData();
            yield break;
        }
        if (!IsContentBase(answer.url))
        {
            // The base decides where every later download comes from; one that is no web address is a broken answer.
            CustomDebug.LogError("#hotRes  php 返回的url无效:" + answer.url);
            DealPhpFailedData();
            yield break;
        }
        PathManager.CDNUrl = answer.url;
        AnalysePhpData(answer.data);
        MainUpdate.Instance.StartRoutine(OnLoadRemoteInfoContentReal());
    }

    private void DealPhpFailedData()
    {
        if (phpReqCount < PhpAttemptsAtOnce)
        {
            MainUpdate.Instance.StartRoutine(RequestResInfo());
            return;
        }
        LoadingViewMgr.Instance.ShowTip(ELoadTipType.PhpFile, () => MainUpdate.Instance.StartRoutine(RequestResInfo()));
    }

    private IEnumerator OnLoadRemoteInfoContentReal()
    {
        LoadingViewMgr.Instance.SetPercent(0.8f);
        string address = PathManager.WebPath + ServerInfoFileName;
        CustomDebug.Log("server info路径：" + address);
        string text;
        using (WebRequest request = WebRequest.Get(address))
        {
            request.SetRequestHeader("Cache-Control", "no-store");
            yield return request.SendWebRequest();
            if (Failed(request))
            {
                CustomDebug.LogWarning("server info下载错误:" + request.error + "(" + address + ")");
                MainUpdate.Instance.StartRoutine(OnLoadRemoteInfoContentReal());
                yield break;
            }
            text = request.downloadHandler?.text;
        }
        if (!string.IsNullOrEmpty(text))
        {
            if (FileInfosJsonClass.TryParse(text, out FileInfosJsonClass manifest, out string problem))
            {
                m_RemoteFileInfo = manifest;
                Version = manifest.version;
                PackageSetting = manifest.settings;
                Config.encryptTime = manifest.encryptTime;
            }
            else
            {
                // Without a readable server manifest nothing is fetched before the start; the package and the
                // cache serve as they are.
                CustomDebug.LogError("server info无法解析:" + problem + "(" + address + ")");
            }
        }
        m_callback?.Invoke();
    }

    internal static HttpRspInfo ReadAnswer(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            return JsonFields.FromJson<HttpRspInfo>(text);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool IsContentBase(string url) =>
        string.IsNullOrEmpty(url)
        || (Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp));

    private static bool Failed(WebRequest request) => !string.IsNullOrEmpty(request.error) || request.isNetworkError || request.isHttpError;

    private static void StartWithoutUpdate()
    {
        AppConst.UpdateMode = false;
        GameManager live = GameManager.instance;
        if (live == null)
        {
            CustomDebug.LogError("不更新，但没有 GameManager 可以启动 Lua");
            return;
        }
        live.StartLua();
    }
}
