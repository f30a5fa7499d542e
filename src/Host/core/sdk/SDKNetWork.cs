using System.Globalization;
using QV.Core;
using Quorvane.Engine;

namespace QV.Host;

/// <summary>
/// Start-up and login step reports to the publisher's report service ("UserLog.reportStep") and the
/// scripts' click counter. Main thread.
/// </summary>
public class SDKNetWork
{
    public const string ReportMethod = "UserLog.reportStep";

    private static bool frClickTimesActive;
    private static int frClickTimes;
    private static string uid;
    private static Dictionary<string, string> _nameDic;

    /// <summary>Whether <see cref="CaleFRClickTimes"/> counts; off at start, switched by the scripts.</summary>
    public static bool isFRClickTimesActive
    {
        get => frClickTimesActive;
        set => frClickTimesActive = value;
    }

    /// <summary>Counts one click while counting is on (the pointer hub calls it after each click).</summary>
    public static void CaleFRClickTimes()
    {
        if (frClickTimesActive)
        {
            frClickTimes++;
        }
    }

    /// <summary>The clicks counted since the last call; the count starts again from 0.</summary>
    public static int GetAndClearFRClickTimes()
    {
        int count = frClickTimes;
        frClickTimes = 0;
        return count;
    }

    /// <summary>
    /// Sends one step report of the player's journey: type, device id, time, package, channel and the
    /// optional server id, signed in that order with "method" last. An empty address means no report
    /// service is configured: the report is only logged.
    /// </summary>
    public static void UserLogReportStep(string type, string serverId, string address)
    {
        if (!SDKInterfaceHelp.IsSupportSDK())
        {
            return;
        }
        var body = new WWWDataBody();
        body.Add("type", type);
        body.Add("uuid", Uid);
        body.Add("logTime", TimeHelper.GetLocalTime().ToString(CultureInfo.InvariantCulture));
        string gamePkg = SDKInterfaceHelp.GetGamePkg();
        if (!string.IsNullOrEmpty(gamePkg))
        {
            body.Add("gamePkg", gamePkg);
        }
        string partnerId = SDKInterfaceHelp.GetChannel();
        if (!string.IsNullOrEmpty(partnerId))
        {
            body.Add("partnerId", partnerId);
        }
        if (!string.IsNullOrEmpty(serverId))
        {
            body.Add("serverId", serverId);
        }
        Debug.Log(string.Format("<color='yellow'>{0} - {1}</color> \n({2}\n)", ReportMethod, StepName(type), body));
        if (string.IsNullOrEmpty(address))
        {
            Debug.Log(ReportMethod + " " + type + ": 未配置上报地址，只记录不发送");
            return;
        }
        SDKPHPTool.SendMethod(ReportMethod, body.ToArray(), answer =>
            Debug.Log(ReportMethod + " " + type + (answer == null ? " 上报失败" : " 上报应答: " + answer)), address);
    }

    /// <summary>Switches counting off and clears the count, for a fresh engine run.</summary>
    internal static void ResetForNewRun()
    {
        frClickTimesActive = false;
        frClickTimes = 0;
    }

    /// <summary>The step's name for the log line, or "错误类型：" + type for a step the table lacks.</summary>
    internal static string StepName(string type)
    {
        Dictionary<string, string> names = _nameDic ??= BuildNames();
        return type != null && names.TryGetValue(type, out string name) ? name : "错误类型：" + type;
    }

    // The device id is read once, on the main thread, when the first report is built.
    private static string Uid => uid ??= DeviceInfo.deviceUniqueIdentifier;

    private static Dictionary<string, string> BuildNames() => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["1"] = "游戏初始化",
        ["2"] = "开始热更",
        ["3"] = "热更结果",
        ["3.1"] = "热更成功",
        ["3.2"] = "请求版本信息错误",
        ["3.3"] = "php返回热更失败",
        ["3.4"] = "玩家磁盘空间不足",
        ["3.5"] = "强更失败",
        ["4"] = "启动lua",
        ["5"] = "开始初始化lua",
        ["6"] = "lua初始化完成，进入登录界面",
        ["7"] = "进入登录界面",
        ["8"] = "SDK打开",
        ["9"] = "SDK登入成功",
        ["9.1"] = "SDK登录失败",
        ["10"] = "PHP登录成功",
        ["10.1"] = "PHP登录失败",
        ["11"] = "获取默认推荐服成功",
        ["11.1"] = "获取默认推荐服失败",
        ["12.1"] = "打开选择服务器页面",
        ["12.2"] = "点击单个服务器项",
        ["13"] = "点击“登录游戏”按钮",
        ["14"] = "点击“开始游戏”按钮",
        ["14.1"] = "点击“创建角色”按钮",
        ["15"] = "主界面显示",
        ["16"] = "进入公告界面",
        ["17"] = "关闭公告界面",
    };
}
