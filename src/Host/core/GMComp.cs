using System.Globalization;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Gui;
using UIEventSystem = Quorvane.Engine.UI.EventSystem;

namespace QV.Host;

/// <summary>
/// The testers' console, drawn by the immediate-mode GUI while <see cref="isOn"/> is set: the frame
/// rate, a bar of eight command categories that opens on demand, the chosen category's commands with
/// up to two input fields each, the player's position and the network delay. Five commands are the
/// host's own; every other one goes to the scripts' "GMCtrl.SendGMCmdReq". While the bar is open the
/// UI event system is off, so the game's UI takes no touches. Main thread.
/// </summary>
public class GMComp : ScriptBehaviour
{
    public static bool isOn;
    public static Transform playerTran;
    public static GMComp ins;

    public Rect areaRect;
    public GuiStyle defSty;
    public string[] dispNameArray = { "角色", "物品", "任务", "每日", "创建", "解锁", "发包", "数值" };
    public bool isShow;
    public int chooseSub = -1;
    public List<GMDeltail> allGMList = new();
    public string gameStage;
    public GuiStyle fontStyle;
    public GuiStyle inputFontStyle;
    public bool OpenGMComp = true;
    public bool IsBuildOpenGM = true;
    public int realFontSize = 20;
    public string showGMStr;
    public string hideGMStr;
    public SceneObject eventSystemGO;
    public bool hideUI;
    public float labelWidth = Screen.width / 6;
    public float inputCompWidth = Screen.width / 12;
    public float inputCompHeight = Screen.height / 45;

    /// <summary>The command templates: category, button label and command joined by "|".</summary>
    public string[] gmContent =
    {
        "0|提升角色等级|#lvl {0}",
        "0|增加角色经验|#exp {0}",
        "0|查看角色属性|#role_attr",
        "0|设置角色属性|#attr {0} {1}",
        "0|跨天时间|#crosstime {0}",
        "0|调整服务器时间totime|#totime {0} {1} {2}",
        "0|双端时间|#bothtime",
        "0|开服时间|#opentime",
        "0|同步服务器时间|#sync_time",
        "0|一键穿戴装备|#toequip",
        "0|自动锻造|#autoforge",
        "0|怒气加满|#battleattr rage 1000",
        "0|恢复体力|#repower",
        "0|设置战力|#power {0}",
        "0|选中角色显示范围|#showcircle {0} {1}",
        "0|查找GM指令|#findgm {0}",
        "1|添加金币|#item 2 {0}",
        "1|添加钻石|#item 3 {0}",
        "1|所有货币加满|#allmoney",
        "1|充值|#recharge {0}",
        "1|添加物品(编号 数量)|#item {0} {1}",
        "1|设置体力|#setvit {0}",
        "1|添加装备|#eequip {0}",
        "1|公会建设|#guildbuild {0}",
        "1|开启背包格子|#openbag",
        "1|清空拍卖行|#clearauc",
        "1|清空邮件|#clear_mail",
        "1|清空资产|#clear_asset",
        "1|清空背包|#clearbag",
        "1|清空所有背包|#clearallbag",
        "2|接受任务|#accepttask {0}",
        "2|完成任务|#taskfinish {0}",
        "2|完成所有任务|#alltaskfinish {0}",
        "2|完成拍卖任务|#auctiontaskfinish",
        "2|增加副本次数|#addfb {0}",
        "2|获取所有任务|#getalltask",
        "2|完成VIP基础任务|#finivipbase",
        "2|完成魔晶步骤|#finimajinstep",
        "2|职业任务|#careertask",
        "2|主线任务|#maintask",
        "3|重置每日次数|#daily_limit_reset",
        "3|重置每周次数|#weekly_limit_reset",
        "3|发送结婚|#sendmarry",
        "3|进入地图|#map {0}",
        "3|离开地图|#leave",
        "4|刷怪|#monster {0}",
        "4|发送邮件(标题 内容)|#mail {0} {1}",
        "4|发送物品邮件(编号 数量)|#mailitem {0} {1}",
        "4|聊天发送物品(编号 数量)|#schat_item {0} {1}",
        "4|物品奖励(编号 数量)|#itemreward {0} {1}",
        "4|火星指令|#mars {0}",
        "4|直接输入GM不用#开头|# {0}",
        "4|打开指定功能界面|#openfunc {0}",
        "4|前端平台参数:0常规/1PC|#platform {0}",
        "5|开启功能|#func {0}",
        "5|开启所有功能|#all_func",
        "5|学会所有技能|#allskill",
        "5|解锁地图|#unlockmap {0}",
        "5|开关自动切换画质|#lockAutoAdjustQuality",
        "5|监听lua性能:1打开/2关闭|#openLuaProfiler {0}",
        "6|发包给agent:(地址 包名)+body(table)|#sendpackage2agent {0} {1}",
        "6|发包给service:(地址 包名)+body(table)|#sendpackage2service {0} {1}",
        "6|发包给client:(地址 包名)+body(table)|#sendpackage2client {0} {1}",
        "7|开始统计伤害 |#startcount",
        "7|打印伤害统计 |#ptcount",
        "7|开始统计治疗 |#startcounthps",
        "7|打印治疗统计 |#ptcounthps",
    };

    protected override void Awake()
    {
        areaRect = new Rect(Screen.width * 0.15f, 0f, Screen.width, Screen.height);
        realFontSize = Screen.width / 100 + Screen.height / 100;
        defSty = new GuiStyle { fontSize = realFontSize };
        defSty.normal.textColor = new Color(0f, 1f, 0f, 1f);
        UIEventSystem events = UIEventSystem.current;
        eventSystemGO = events != null ? events.sceneObject : null;
        ins = this;
    }

    protected override void Start()
    {
        if (!OpenGMComp || !IsBuildOpenGM) return;
        isShow = false;
        SetEventSystemActive(true);
        chooseSub = -1;
        ParseTemplates();
        fontStyle = new GuiStyle { fontSize = realFontSize };
        fontStyle.normal.textColor = new Color(0f, 1f, 0f, 1f);
    }

    /// <summary>Stops the console from drawing (<see cref="OpenGMComp"/> of the last one made).</summary>
    public static void Hide()
    {
        if (ins != null) ins.OpenGMComp = false;
    }

    public static void Show()
    {
        if (ins != null) ins.OpenGMComp = true;
    }

    public static void SetPlayerTran(Transform transform) => playerTran = transform;

    /// <summary>Hands a command text to the scripts' GM controller; nothing for an empty text.</summary>
    public static void SendCommand(string command)
    {
        if (string.IsNullOrEmpty(command)) return;
        Util.CallMethod("GMCtrl.SendGMCmdReq", command);
    }

    /// <summary>Kept for the scripts; it does nothing.</summary>
    public void RegistStageListener()
    {
    }

    /// <summary>Bar closed, touches back on the game's UI, no category chosen; the scripts hear false.</summary>
    public void Reset()
    {
        isShow = false;
        SetEventSystemActive(true);
        chooseSub = -1;
        Util.CallMethod("InputMgr.SetGMViewState", false);
    }

    /// <summary>Sends a command from the console to the scripts, with the console as second argument; nothing for an empty text.</summary>
    public void DoSendChatMsg(string command)
    {
        if (string.IsNullOrEmpty(command)) return;
        Util.CallMethod("GMCtrl.SendGMCmdReq", command, this);
    }

    /// <summary>
    /// The command with its inputs filled in ("{2}" becomes 0) runs: the host's own five commands here,
    /// every other one goes to the scripts. Inputs that do not parse as the number a command needs
    /// raise, and nothing is sent.
    /// </summary>
    public void SendCommand(GMDeltail gmd)
    {
        ArgumentNullException.ThrowIfNull(gmd);
        string template = gmd.command ?? string.Empty;
        string input0 = gmd.inputCommand0, input1 = gmd.inputCommand1;
        string realCommand = input0 == null ? template
            : input1 == null ? string.Format(CultureInfo.InvariantCulture, template, input0)
            : string.Format(CultureInfo.InvariantCulture, template, input0, input1, 0);
        CustomDebug.Log("realCommand:" + realCommand);

        if (template == "#lockAutoAdjustQuality")
        {
            SceneObject camera = SceneObject.Find("Camera");
            QualityManager quality = camera != null ? camera.GetComponent<QualityManager>() : null;
            if (quality == null) CustomDebug.Log("找不到：QualityManager");
            else quality.isAutoAdjustQuality = !quality.isAutoAdjustQuality;
            return;
        }
        if (template.Contains("#openLuaProfiler", StringComparison.Ordinal))
        {
            if (input0 == "1") Util.CallMethod("LuaProfiler.AddAllMonitor");
            else if (input0 == "2") Util.CallMethod("LuaProfiler.SaveProfiler");
            return;
        }
        if (template.Contains("#openfunc", StringComparison.Ordinal))
        {
            if (!string.IsNullOrEmpty(input0)) Util.CallMethod("FuncModel.OpenViewById", int.Parse(input0, CultureInfo.InvariantCulture));
            return;
        }
        if (template.Contains("#platform", StringComparison.Ordinal))
        {
            if (!string.IsNullOrEmpty(input0)) Util.CallMethod("SDKCtrl.PlatformTest", int.Parse(input0, CultureInfo.InvariantCulture));
            return;
        }
        if (gmd.gmType == EGMType.Actor && template.Contains("#showcircle", StringComparison.Ordinal))
        {
            if (Util.CallMethod("ActorMgr.GetSelectTargetTransform", input1 == "1") is Transform target && Alive(target))
            {
                float radius = float.Parse(input0 ?? string.Empty, NumberStyles.Float, CultureInfo.InvariantCulture);
                target.sceneObject.AddComponent<LineRendererCircle>().ShowCircle(radius);
            }
            return;
        }
        DoSendChatMsg(realCommand);
    }

    protected override void OnGUI()
    {
        if (!OpenGMComp || !isOn || hideUI) return;
        if (inputFontStyle == null)
        {
            inputFontStyle = new GuiStyle(Gui.skin.textField) { fontSize = realFontSize };
            inputFontStyle.normal.textColor = Color.white;
            showGMStr = "<size=" + realFontSize + ">显示GM</size>";
            hideGMStr = "<size=" + realFontSize + ">关闭GM</size>";
        }
        fontStyle ??= new GuiStyle { fontSize = realFontSize };
        GuiLayout.BeginArea(areaRect);
        GuiLayout.BeginHorizontal();
        GuiLayout.Label("fps:" + FPSManager.instance.fps, fontStyle, GuiLayout.Width(50));
        if (!isShow)
        {
            if (GuiLayout.Button(showGMStr, GuiLayout.Width(inputCompWidth)))
            {
                isShow = true;
                SetEventSystemActive(false);
                Util.CallMethod("InputMgr.SetGMViewState", true);
            }
        }
        else
        {
            if (GuiLayout.Button(hideGMStr, GuiLayout.Width(inputCompWidth))) Reset();
            for (int i = 0; i < dispNameArray.Length; i++)
            {
                string text = string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", realFontSize, dispNameArray[i]);
                if (GuiLayout.Button(text, GuiLayout.Width(inputCompWidth))) chooseSub = i;
            }
        }
        GuiLayout.EndHorizontal();
        if (chooseSub >= 0) DrawCommands();
        Vector3 position = playerTran != null && Alive(playerTran) ? playerTran.position : Vector3.zero;
        GuiLayout.Label("坐标:" + position, defSty, GuiLayout.Width(200));
        GuiLayout.Label(string.Format(CultureInfo.InvariantCulture, "ping:{0}ms", AppConst.NetworkDelayTime), fontStyle, GuiLayout.Width(50));
        GuiLayout.EndArea();
    }

    private void DrawCommands()
    {
        foreach (GMDeltail gmd in allGMList)
        {
            if ((int)gmd.gmType != chooseSub) continue;
            GuiLayout.BeginHorizontal();
            GuiLayout.Space(5);
            GuiLayout.Label(gmd.buttonname + ":", fontStyle, GuiLayout.Width(labelWidth));
            DrawInput(gmd.command, "{0}", ref gmd.inputCommand0);
            GuiLayout.Space(2);
            DrawInput(gmd.command, "{1}", ref gmd.inputCommand1);
            GuiLayout.Space(2);
            if (GuiLayout.Button("<size=" + fontStyle.fontSize + ">请求</size>", GuiLayout.Width(inputCompWidth), GuiLayout.Height(inputCompHeight)))
            {
                SendCommand(gmd);
            }
            GuiLayout.Space(5);
            GuiLayout.EndHorizontal();
        }
    }

    /// <summary>A text field for the input when the command has its placeholder, else a space as wide.</summary>
    private void DrawInput(string command, string placeholder, ref string input)
    {
        if (command.Contains(placeholder, StringComparison.Ordinal))
        {
            input = GuiLayout.TextField(input ?? string.Empty, inputFontStyle, GuiLayout.Width(inputCompWidth), GuiLayout.Height(inputCompHeight));
        }
        else
        {
            GuiLayout.Space(inputCompWidth);
        }
    }

    /// <summary>Splits each template at "|"; entries of fewer than three parts are left out.</summary>
    private void ParseTemplates()
    {
        allGMList.Clear();
        foreach (string entry in gmContent)
        {
            string[] parts = entry.Split('|');
            if (parts.Length < 3) continue;
            allGMList.Add(new GMDeltail
            {
                gmType = (EGMType)int.Parse(parts[0], CultureInfo.InvariantCulture),
                buttonname = parts[1],
                command = parts[2],
            });
        }
    }

    private void SetEventSystemActive(bool active)
    {
        if (eventSystemGO != null && Alive(eventSystemGO)) eventSystemGO.SetActive(active);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }
}
