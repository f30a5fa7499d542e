/*
 * Drives the GM console component on a headless engine and checks what it draws and what it asks
 * of the scripts. The constructor starts the framework and replaces the script functions the
 * console calls with recorders. A test makes its console through Console(), then hands it commands
 * directly or clicks drawn controls, and reads the recorded calls with Calls(). Reading empties
 * the record, so each check sees just the calls made since the previous one. The console's switch
 * and player are static and outlive a run, which is why the constructor and Dispose both put them
 * back.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Gui;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.UI;
using UIEventSystem = Quorvane.Engine.UI.EventSystem;

namespace Quorvane.Host.Tests.Core;

/// <summary>
/// The GM console on a started framework whose scripts record what the console asks of them: its
/// templates, the filling of a command's inputs, its own five commands, and its drawing and
/// controls driven by pointer and keys (1280 x 720, GUI space from the top left).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GMConsoleTests : IDisposable
{
    /// <summary>
    /// The font size in the button texts looked up below follows from these: 1280 / 100 + 720 / 100
    /// = 12 + 7 = 19 in integer division. Another screen size would change those texts and the
    /// lookups would find nothing.
    /// </summary>
    private const int Width = 1280, Height = 720;
    private readonly FrameworkRun run;
    private readonly SceneObject events;

    public GMConsoleTests()
    {
        // Statics come first, before the run exists, so that a switch or player left by another
        // test cannot reach the first frame.
        FPSManager.ResetForNewRun();
        GMComp.isOn = false;
        GMComp.playerTran = null;
        // Drawn reads the engine's frame log, so the run has to record its frames even though it
        // is headless.
        run = new FrameworkRun(options: new EngineOptions { Headless = true, Width = Width, Height = Height, RecordFrames = true });
        // Each rec(name) stands in for a script function and notes its name and arguments. SDKCtrl
        // is kept if the start-up already made it, and only PlatformTest is replaced.
        // GetSelectTargetTransform records its flag and then answers with the transform of the
        // scene object "Target", or nil when there is none, so a test selects a target simply by
        // creating an object of that name.
        ScriptCalls.Install(run.Lua, @"
            GMCtrl = { SendGMCmdReq = rec('SendGMCmdReq') }
            InputMgr = { SetGMViewState = rec('SetGMViewState') }
            LuaProfiler = { AddAllMonitor = rec('AddAllMonitor'), SaveProfiler = rec('SaveProfiler') }
            FuncModel = { OpenViewById = rec('OpenViewById') }
            SDKCtrl = SDKCtrl or {}
            SDKCtrl.PlatformTest = rec('PlatformTest')
            local select = rec('GetSelectTargetTransform')
            ActorMgr = { GetSelectTargetTransform = function(near) select(near) local t = SceneObject.Find('Target') return t and t.transform end }");
        events = new SceneObject("EventSystem");
        events.AddComponent<UIEventSystem>();
        // The start-up's loading view draws with the same GUI; only the console's controls are wanted here.
        Step();
        foreach (QV.Core.LoadingView view in Quorvane.Engine.Object.FindAll<QV.Core.LoadingView>(true)) Quorvane.Engine.Object.DestroyNow(view);
    }

    /// <summary>
    /// The statics are cleared while the run still lives; FPSManager is reset last, after the
    /// engine that fed it has closed.
    /// </summary>
    public void Dispose()
    {
        GMComp.isOn = false;
        GMComp.playerTran = null;
        run.Dispose();
        FPSManager.ResetForNewRun();
    }

    private TestInput Input => run.Host.Input;

    /// <summary>
    /// Every frame lasts a fixed 0.02 s, which makes the measured frame rate a known 1 / 0.02 = 50.
    /// </summary>
    private void Step(int frames = 1) => run.Host.RunFrames(frames, 0.02f);

    /// <summary>
    /// Takes the recorded calls out, one string per call: the function's name, then its arguments
    /// parted by spaces, with a scene object written as "obj:" and its name.
    /// </summary>
    private string[] Calls() => ScriptCalls.Take(run.Lua);

    /// <summary>
    /// Gives a new console its first frame, so its templates and sizes are ready, and throws away
    /// whatever calls were recorded up to then. A test's first Calls() therefore holds only its
    /// own.
    /// </summary>
    private GMComp Console()
    {
        var console = new SceneObject("GM").AddComponent<GMComp>();
        Step();
        Calls();
        return console;
    }

    /// <summary>
    /// GUI records of the last frame only: after a change of state a Step is needed before the new
    /// controls show up here.
    /// </summary>
    private GuiRecord[] Drawn => run.Host.FrameLog.Last.Of(FrameLog.Gui).Select(e => (GuiRecord)e.Data).ToArray();

    /// <summary>A press and a release in the middle of a drawn control, each in its own frame, and a frame drawn after them.</summary>
    private void Click(GuiRecord control)
    {
        // Drawn rectangles count y from the top, the pointer from the bottom, so y is mirrored: a
        // centre at 10 is pressed at 720 - 10 = 710.
        float x = control.Rect.center.x, y = Height - control.Rect.center.y;
        Input.PointerDown(x, y);
        Step();
        Input.PointerUp(x, y);
        // The first frame handles the release; the second draws the state the click led to, which
        // Drawn then returns.
        Step(2);
    }

    /// <summary>
    /// The text must match exactly, size tag included. First throws when no such control was drawn,
    /// so a missing control fails the test here.
    /// </summary>
    private GuiRecord Control(string kind, string text) => Drawn.First(r => r.Kind == kind && r.Text == text);

    /// <summary>
    /// The category defaults to Actor, which matters for "#showcircle": only there does the console
    /// draw the circle itself.
    /// </summary>
    private static GMDeltail Command(string template, string input0 = null, string input1 = null, EGMType type = EGMType.Actor) =>
        new() { gmType = type, buttonname = "t", command = template, inputCommand0 = input0, inputCommand1 = input1 };

    /// <summary>
    /// Counts the built-in templates by category (16 + 14 + 10 + 5 + 9 + 6 + 3 + 4 = 67), then
    /// gives a second console its own list.
    /// </summary>
    [Fact]
    public void SixtySevenTemplatesParseIntoTheirCategoriesAndShortEntriesAreSkipped()
    {
        GMComp console = Console();
        Assert.Equal(67, console.allGMList.Count);
        Assert.Equal(new[] { 16, 14, 10, 5, 9, 6, 3, 4 },
            Enumerable.Range(0, 8).Select(c => console.allGMList.Count(d => (int)d.gmType == c)));
        GMDeltail totime = console.allGMList.Single(d => d.command == "#totime {0} {1} {2}");
        Assert.Equal(EGMType.Actor, totime.gmType);
        Assert.Equal("调整服务器时间totime", totime.buttonname);
        Assert.Null(totime.inputCommand0);
        Assert.Equal("开始统计伤害 ", console.allGMList.Single(d => d.command == "#startcount").buttonname);
        Assert.Equal(new[] { "角色", "物品", "任务", "每日", "创建", "解锁", "发包", "数值" }, console.dispNameArray);

        // Entries read "category|button name|command". Of these three only the first has all three
        // parts, so one command remains. The list is set before the console's first frame, which
        // parses it. GMComp.ins moves on to the newest console.
        var other = new SceneObject("GM2").AddComponent<GMComp>();
        other.gmContent = new[] { "0|ok|#lvl {0}", "1|no command", "broken" };
        Step();
        Assert.Single(other.allGMList);
        Assert.Same(other, GMComp.ins);
    }

    /// <summary>
    /// All but the area's left edge are integer divisions, so remainders drop: 1280 / 6 = 213, 1280
    /// / 12 = 106 and 720 / 45 = 16.
    /// </summary>
    [Fact]
    public void SizesFollowTheScreen()
    {
        GMComp console = Console();
        Assert.Equal(new Rect(Width * 0.15f, 0, Width, Height), console.areaRect);
        Assert.Equal(Width / 100 + Height / 100, console.realFontSize);
        Assert.Equal(Width / 6, console.labelWidth);
        Assert.Equal(Width / 12, console.inputCompWidth);
        Assert.Equal(Height / 45, console.inputCompHeight);
        Assert.Equal(new Color(0, 1, 0, 1), console.defSty.normal.textColor);
        Assert.Same(events, console.eventSystemGO);
    }

    /// <summary>
    /// Two inputs at most go into a template, and a third placeholder becomes 0, as in "#totime 10
    /// 20 0". An input with a space in it passes through unchanged. The scripts get the filled
    /// command and the console's own object.
    /// </summary>
    [Theory]
    [InlineData("#totime {0} {1} {2}", "10", "20", "#totime 10 20 0")]
    [InlineData("#battleattr rage 1000", null, null, "#battleattr rage 1000")]
    [InlineData("#lvl {0}", "60", null, "#lvl 60")]
    [InlineData("#attr {0} {1}", "hp", "500", "#attr hp 500")]
    [InlineData("# {0}", "lvl 9", null, "# lvl 9")]
    public void OtherCommandsGoToTheScriptsWithTheirInputsFilledIn(string template, string input0, string input1, string sent)
    {
        GMComp console = Console();
        console.SendCommand(Command(template, input0, input1));
        Assert.Equal(new[] { "SendGMCmdReq " + sent + " obj:GM" }, Calls());
        Assert.Contains(run.Log.Entries, e => e.Message == "realCommand:" + sent);
    }

    /// <summary>
    /// Without a quality manager the command only logs that it found none; with one, each send
    /// flips the flag, so two sends restore it. Neither way reaches the scripts.
    /// </summary>
    [Fact]
    public void TheQualityLockFlipsTheCamerasQualityManagerOrSaysItFoundNone()
    {
        GMComp console = Console();
        console.SendCommand(Command("#lockAutoAdjustQuality", type: EGMType.Unlock));
        Assert.Contains(run.Log.Entries, e => e.Message == "找不到：QualityManager");

        var quality = new SceneObject("Camera").AddComponent<QualityManager>();
        Assert.True(quality.isAutoAdjustQuality);
        console.SendCommand(Command("#lockAutoAdjustQuality", type: EGMType.Unlock));
        Assert.False(quality.isAutoAdjustQuality);
        console.SendCommand(Command("#lockAutoAdjustQuality", type: EGMType.Unlock));
        Assert.True(quality.isAutoAdjustQuality);
        Assert.Empty(Calls());
    }

    /// <summary>
    /// A null expectation means that nothing at all may be recorded. For the profiler 1 starts
    /// monitoring, 2 saves and 3 does nothing; an empty input makes "#openfunc" and "#platform" do
    /// nothing instead of failing to parse.
    /// </summary>
    [Theory]
    [InlineData("#openLuaProfiler {0}", "1", "AddAllMonitor")]
    [InlineData("#openLuaProfiler {0}", "2", "SaveProfiler")]
    [InlineData("#openLuaProfiler {0}", "3", null)]
    [InlineData("#openfunc {0}", "12", "OpenViewById 12")]
    [InlineData("#openfunc {0}", "", null)]
    [InlineData("#platform {0}", "1", "PlatformTest 1")]
    [InlineData("#platform {0}", "", null)]
    public void TheHostsOwnCommandsCallTheirScriptsAndSendNothing(string template, string input0, string expected)
    {
        GMComp console = Console();
        console.SendCommand(Command(template, input0, type: EGMType.Create));
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Calls());
    }

    /// <summary>
    /// Inputs are parsed as numbers on sending, and the FormatException reaches the caller.
    /// </summary>
    [Theory]
    [InlineData("#openfunc {0}", "twelve")]
    [InlineData("#platform {0}", "1.5")]
    [InlineData("#showcircle {0} {1}", "wide")]
    public void AnInputThatIsNoNumberRaisesAndSendsNothing(string template, string input0)
    {
        // "#showcircle" stops early without a selected target, so one must exist for "wide" to be
        // parsed at all.
        new SceneObject("Target");
        GMComp console = Console();
        Assert.Throws<FormatException>(() => console.SendCommand(Command(template, input0, "0")));
        Assert.DoesNotContain(Calls(), c => c.StartsWith("SendGMCmdReq", StringComparison.Ordinal) || c.StartsWith("OpenViewById", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first input is the radius, the second the flag for the target query: "1" asks with true,
    /// "0" with false.
    /// </summary>
    [Fact]
    public void ShowCircleInTheActorCategoryDrawsARangeCircleOnTheSelectedTarget()
    {
        var target = new SceneObject("Target");
        GMComp console = Console();
        console.SendCommand(Command("#showcircle {0} {1}", "3", "1"));
        Assert.Equal(new[] { "GetSelectTargetTransform true" }, Calls());
        LineRenderer line = target.GetComponent<LineRenderer>();
        Assert.Equal(101, line.positionCount);
        Assert.Equal(3f, target.GetComponent<LineRendererCircle>().radius);

        // A second circle adds another LineRendererCircle but shares the one LineRenderer, whose
        // first point now lies at the new radius: z = 2.
        console.SendCommand(Command("#showcircle {0} {1}", "2", "0"));
        Assert.Equal(new[] { "GetSelectTargetTransform false" }, Calls());
        Assert.Equal(2, target.GetComponents<LineRendererCircle>().Length);
        Assert.Single(target.GetComponents<LineRenderer>());
        Assert.Equal(2f, line.GetPosition(0).z, 5);

        // In another category the same template is just a command for the server.
        console.SendCommand(Command("#showcircle {0} {1}", "3", "1", EGMType.Item));
        Assert.Equal(new[] { "SendGMCmdReq #showcircle 3 1 obj:GM" }, Calls());
    }

    /// <summary>
    /// No "Target" object exists here, so the recorder answers nil: the query is made and no line
    /// appears.
    /// </summary>
    [Fact]
    public void ShowCircleWithoutASelectedTargetDoesNothingMore()
    {
        GMComp console = Console();
        console.SendCommand(Command("#showcircle {0} {1}", "3", "0"));
        Assert.Equal(new[] { "GetSelectTargetTransform false" }, Calls());
        Assert.Empty(Quorvane.Engine.Object.FindAll<LineRenderer>());
    }

    /// <summary>
    /// The static overload sends the text as it is, without the object argument that commands from
    /// the list carry, and ignores empty and null text.
    /// </summary>
    [Fact]
    public void TheStaticSendAndTheShowSwitchesReachTheLastConsole()
    {
        GMComp console = Console();
        GMComp.SendCommand("#lvl 3");
        GMComp.SendCommand("");
        // The cast picks the string overload; a bare null would not say which SendCommand is
        // meant.
        GMComp.SendCommand((string)null);
        Assert.Equal(new[] { "SendGMCmdReq #lvl 3" }, Calls());
        console.DoSendChatMsg("");
        Assert.Empty(Calls());
        GMComp.Hide();
        Assert.False(console.OpenGMComp);
        GMComp.Show();
        Assert.True(console.OpenGMComp);
    }

    /// <summary>
    /// Both flags must be set before anything is drawn: isOn alone or OpenGMComp alone leaves the
    /// frame empty.
    /// </summary>
    [Fact]
    public void NothingIsDrawnWhileTheSwitchIsOffWhateverOpenSays()
    {
        GMComp console = Console();
        console.OpenGMComp = true;
        Step();
        Assert.Empty(Drawn);
        GMComp.isOn = true;
        console.OpenGMComp = false;
        Step();
        Assert.Empty(Drawn);
        console.OpenGMComp = true;
        Step();
        Assert.Contains(Drawn, r => r.Kind == "label" && r.Text.StartsWith("fps:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The position, delay and frame rate come from static state, so the delay is put back in the
    /// finally block even when a check fails.
    /// </summary>
    [Fact]
    public void TheOverlayShowsFrameRatePositionAndDelay()
    {
        Console();
        var player = new SceneObject("player");
        player.transform.position = new Vector3(1, 2, 3);
        GMComp.SetPlayerTran(player.transform);
        AppConst.NetworkDelayTime = 35f;
        try
        {
            GMComp.isOn = true;
            var quality = new SceneObject("Camera").AddComponent<QualityManager>();
            // Sixty frames of 0.02 s make 1.2 s of engine time, enough for the frame rate to
            // settle at 50.
            Step(60);
            string[] labels = Drawn.Where(r => r.Kind == "label").Select(r => r.Text).ToArray();
            Assert.Equal("fps:" + FPSManager.instance.fps, labels[0]);
            Assert.Equal(50, FPSManager.instance.fps);
            Assert.Contains("坐标:(1.00, 2.00, 3.00)", labels);
            Assert.Contains("ping:35ms", labels);
            Assert.Equal("<size=19>显示GM</size>", Drawn.Single(r => r.Kind == "button").Text);
            _ = quality;
        }
        finally
        {
            AppConst.NetworkDelayTime = 0f;
        }
    }

    /// <summary>
    /// Goes the whole way by pointer and keys: open the bar, choose a category, fill two fields,
    /// send, close. While the bar is open the UI event system's object is inactive, and closing
    /// makes it active again.
    /// </summary>
    [Fact]
    public void TheBarOpensAChosenCategorysRowsAndTypedInputsAreSentFromTheRequestButton()
    {
        Console();
        GMComp.isOn = true;
        Step();
        Click(Control("button", "<size=19>显示GM</size>"));
        Assert.Equal(new[] { "SetGMViewState true" }, Calls());
        Assert.False(events.activeSelf);
        Click(Control("button", "<size=19>角色</size>"));

        GuiRecord[] drawn = Drawn;
        // Rows look alike, so the search starts at this row's label and takes the first two fields
        // and the first button drawn after it.
        int row = Array.FindIndex(drawn, r => r.Kind == "label" && r.Text == "调整服务器时间totime:");
        GuiRecord[] fields = drawn.Skip(row).Where(r => r.Kind == "textField").Take(2).ToArray();
        Assert.Equal(2, fields.Length);
        // A field takes typed text only once a click has given it the focus, hence click, type and
        // a frame for each.
        Click(fields[0]);
        Input.Type("10");
        Step();
        Click(fields[1]);
        Input.Type("20");
        Step();
        GuiRecord request = drawn.Skip(row).First(r => r.Kind == "button");
        Assert.Equal("<size=19>请求</size>", request.Text);
        Click(request);
        // The row offers fields for {0} and {1} only; the third value is the filled-in 0.
        Assert.Equal(new[] { "SendGMCmdReq #totime 10 20 0 obj:GM" }, Calls());

        // A row without "{1}" has one field; a row without placeholders none.
        int battle = Array.FindIndex(Drawn, r => r.Text == "怒气加满:");
        // A button directly after the label shows that the row has no field.
        Assert.Equal("button", Drawn[battle + 1].Kind);
        Click(Control("button", "<size=19>关闭GM</size>"));
        Assert.Equal(new[] { "SetGMViewState false" }, Calls());
        Assert.True(events.activeSelf);
        Assert.DoesNotContain(Drawn, r => r.Text == "调整服务器时间totime:");
    }
}
