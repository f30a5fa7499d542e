using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace QV.Core;

/// <summary>
/// The loading screen's texts: the lines of the built-in text "Loading/hot_tip", each with a built-in
/// default used while the file is missing or too short. Main thread.
/// </summary>
public class GameTips
{
    /// <summary>Path of the built-in text resource that holds the lines.</summary>
    public const string TipResourcePath = "Loading/hot_tip";

    public static readonly string Ch_Loading_Req = "正在获取前往澜垣大陆的许可…";
    public static readonly string Ch_Loading_Update = "游戏资源更新中";
    public static readonly string Ch_Loading_Finish = "一切已经就绪，准备好进入澜垣大陆吧";
    public static readonly string Ch_Warning = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防上当受骗。#n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";
    public static readonly string Ch_New_Version_Tip = "勇士，准备好进入澜垣大陆吧";
    public static readonly string Ch_Cur_version = "当前版本:{0}";
    public static readonly string Ch_Target_Version = "最新版本:{0}";
    public static readonly string Ch_Tip_Title = "提示";
    public static readonly string Ch_Sure_Title = "确定";
    public static readonly string Ch_Memery = "非常抱歉，检测到您的设备存储空间不足，#n请清理合适的空间以运行游戏";
    public static readonly string Ch_ResHotFail = "资源获取失败，请重新再请求";
    public static readonly string Ch_PhpFile = "资源获取失败，请重新再请求";
    public static readonly string Ch_NoNetwork = "网络连接失败，请检查网络环境后,重新启动游戏。";
    public static readonly string Ch_HotRes = "正在解析资源，不消耗流量。";
    public static readonly string Ch_ForceRes = "亲爱的冒险家，当前游戏版本有重大优化。#n请点击确定下载新的安装包并按提示安装，#n享受更好的游戏世界。";
    public static readonly string CH_RepairRes = "正在修复本地资源";
    public static readonly string Ch_OpInfoFail = "获取信息列表失败，请检查网络重新尝试";
    public static readonly string Ch_ResLoad = "正在玩命加载游戏资源...";
    public static readonly string Ch_ResLoadOpInfo = "正在获取信息列表";
    public static readonly string Ch_ResLoadInfo = "正在获取资源列表";
    public static readonly string Ch_InfoFail = "获取资源列表失败，请检查网络重新尝试";
    public static readonly string Ch_ResVersionReq = "正在获取版本信息";
    public static readonly string Ch_PreLoad = "正在进入游戏";

    private static GameTips instance;

    /// <summary>The lines of "Loading/hot_tip"; null until <see cref="Init"/> found the text.</summary>
    public static string[] tipArray;

    /// <summary>The one instance, created on first use (main thread).</summary>
    public static GameTips Instance => instance ??= new GameTips();

    /// <summary>
    /// Reads "Loading/hot_tip" from the built-in resources and splits it at every line feed (a carriage
    /// return stays in its line). When the text is missing or of another kind, the earlier lines stay.
    /// </summary>
    public void Init()
    {
        if (BuiltinResources.Load(TipResourcePath) is TextAsset asset)
        {
            tipArray = asset.text.Split('\n');
        }
    }

    /// <summary>Forgets the lines, for a fresh engine run.</summary>
    internal static void ResetForNewRun() => tipArray = null;

    public static string Loading_Req() => Line(0, 12, Ch_Loading_Req);
    public static string Loading_Update() => Line(1, 12, Ch_Loading_Update);
    public static string Loading_Finish() => Line(2, 12, Ch_Loading_Finish);
    public static string Warning() => Line(3, 12, Ch_Warning);
    public static string New_Version_Tip() => Line(4, 12, Ch_New_Version_Tip);
    public static string Cur_version() => Line(5, 12, Ch_Cur_version);
    public static string Target_Version() => Line(6, 12, Ch_Target_Version);
    public static string Tip_Title() => Line(7, 12, Ch_Tip_Title);
    public static string Sure_Title() => Line(8, 12, Ch_Sure_Title);
    public static string Memery() => Line(9, 12, Ch_Memery);
    public static string ResHotFail() => Line(10, 12, Ch_ResHotFail);
    public static string PhpFile() => Line(11, 12, Ch_PhpFile);
    public static string NoNetwork() => Line(12, 13, Ch_NoNetwork);
    public static string DealRes() => Line(13, 14, Ch_HotRes);
    public static string ForceResTip() => Line(14, 15, Ch_ForceRes);
    public static string VerifyRes() => Line(15, 16, Ch_HotRes);
    public static string RepairRes() => Line(16, 17, CH_RepairRes);
    public static string ResOpInfoFail() => Line(17, 18, Ch_OpInfoFail);
    public static string ResLoadTip() => Line(18, 19, Ch_InfoFail);
    public static string WaitingNetwork() => Line(19, 20, Ch_Loading_Update);
    public static string WaitingHotConnect() => Line(20, 21, Ch_ResLoad);
    public static string WaitingConnect() => Line(21, 22, Ch_ResLoad);
    public static string WaitingCheckConnect() => Line(22, 23, Ch_ResLoad);
    public static string ClearRes() => Line(23, 24, Ch_ResLoad);
    public static string ReconnectBtnTxt() => Line(24, 25, Ch_ResLoad);
    public static string LoadingOpInfoTip() => Line(25, 26, Ch_ResLoadOpInfo);
    public static string LoadingInfoTip() => Line(26, 27, Ch_ResLoadInfo);
    public static string LoadInfoFailTip() => Line(27, 28, Ch_InfoFail);
    public static string ResVersionReqTip() => Line(28, 29, Ch_ResVersionReq);
    public static string LoadTimeoutTip() => NoNetwork();
    public static string ProloadReqTip() => Ch_PreLoad;

    // File lines turn "#n" into line breaks; the defaults are returned as they stand.
    private static string Line(int index, int linesNeeded, string fallback)
    {
        string[] lines = tipArray;
        return lines != null && lines.Length >= linesNeeded ? lines[index].Replace("#n", "\n", StringComparison.Ordinal) : fallback;
    }
}
