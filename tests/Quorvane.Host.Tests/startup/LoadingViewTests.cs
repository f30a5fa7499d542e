/*
 * Runs the loading screen in a test engine and checks what it draws and what state it keeps. Each
 * test opens the screen through Show, drives it with calls on LoadingViewMgr, steps frames, then
 * reads the view's fields or the GUI records of the last frame. Manager, view and tip texts are
 * reached through statics, so the tests share one collection and do not run side by side. A frame
 * must be stepped after a change before the draw records can show it.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Gui;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class LoadingViewTests
{
    private static LoadingViewMgr Mgr => LoadingViewMgr.Instance;

    /// <summary>
    /// Read from the manager at every use, so a test that destroys or reopens the view keeps the
    /// earlier one in a local to compare with.
    /// </summary>
    private static LoadingView View => LoadingViewMgr.Instance.loadingView;

    /// <summary>
    /// The edit goes to the run before GameTips.Init, so changes to the tip file are in place when
    /// the texts are read. Without the start signal the test itself decides when the view is shown
    /// and which stage it enters.
    /// </summary>
    private static ClientRun Show(int width = 1920, int height = 1080, Action<ScratchFolder> edit = null, HostSettings settings = null)
    {
        var run = new ClientRun(edit, settings, width, height, startSignal: false);
        GameTips.Instance.Init();
        Mgr.ShowView();
        return run;
    }

    /// <summary>
    /// Covers the last stepped frame only, in the order drawn.
    /// </summary>
    private static GuiRecord[] Gui(ClientRun run) =>
        run.Engine.FrameLog.Last.Of(FrameLog.Gui).Select(e => (GuiRecord)e.Data).ToArray();

    /// <summary>
    /// Single makes this a check too: it throws when no label, or more than one, lies in the status
    /// rectangle.
    /// </summary>
    private static string Status(ClientRun run) => Gui(run).Single(r => r.Kind == "label" && r.Rect == View.rectProgText).Text;

    /// <summary>
    /// The second size stretches only the width (sx = 1.21875, sy = 1), so swapping the two factors
    /// would be noticed; the third shrinks both by the same factor.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1280, 720)]
    public void TheLayoutFollowsTheScreenSize(int w, int h)
    {
        using ClientRun run = Show(w, h);
        // Positions are laid out for 1920 x 1080 and scaled per axis. At 1280 x 720 both factors
        // are 2/3, so the 187 high bottom strip becomes about 124.67 high and starts at about
        // 595.33. The offsets without a factor below, such as -35, -50 and +18, stay in plain
        // pixels at every size.
        float sx = w / 1920f, sy = h / 1080f, cx = w / 2f, cy = h / 2f;

        Assert.Equal(new Rect(0, h - 187 * sy, w, 187 * sy), View.rectLoadingBottom);
        Assert.Equal(new Rect(63 * sx, cy + 508 * sy - 35, 1794 * sx, 15 * sy), View.rectBgProgress);
        // Same place as the bar's background, but with zero width because no progress has been
        // set.
        Assert.Equal(new Rect(63 * sx, cy + 508 * sy - 35, 0, 15 * sy), View.rectProgress);
        Assert.Equal(new Rect(50 * sx - 50, cy + 450 * sy - 35 + 18, 132 * sx, 80 * sy), View.rectloadingClouds);
        Assert.Equal(new Rect(10 * sx - 46, cy + 400 * sy - 35 + 10, 184 * sx, 108 * sy), View.rectLoadingEffect);
        Assert.Equal(new Rect(cx - 18 * sx, cy + 518 * sy - 35, 60 * sx, 60 * sy), View.rectProgText);
        Assert.Equal(new Rect(cx - 240 * sx, cy - 177 * sy, 500 * sx, 312 * sy), View.rectTipBg);
        Assert.Equal(new Rect(cx - 50 * sx, cy - 189 * sy, 100 * sx, 60 * sy), View.rectTipTitle);
        Assert.Equal(new Rect(cx - 190 * sx, cy - 160 * sy, 420 * sx, 250 * sy), View.rectTipContent);
        Assert.Equal(new Rect(cx - 65 * sx, cy + 84 * sy, 150 * sx, 50 * sy), View.rectSureBg);
        // The cast cuts the fraction off: 26 * 1.21875 = 31.69 gives 31 at a width of 2340.
        Assert.Equal((int)(26 * sx), View.txtStyle.fontSize);
        Assert.Equal(Quorvane.Engine.UI.TextAnchor.MiddleCenter, View.txtStyle.alignment);
        Assert.Equal(TextClipping.Overflow, View.txtStyle.clipping);
        Assert.False(View.txtStyle.wordWrap);
    }

    [Fact]
    public void EveryPictureIsDrawnInItsRectangleWithTheStatusUnderTheBar()
    {
        using ClientRun run = Show();
        run.Engine.Step();

        GuiRecord[] drawn = Gui(run);
        // Compares the whole list of textures in drawing order, so an extra picture or a changed
        // layer fails as well as a missing one.
        Assert.Equal(new[] { "loadingbg", "progress_background", "progress_pro", "loadingclouds", "fx_ui_loading_0" },
            drawn.Where(r => r.Kind == "texture").Select(r => r.Texture));
        Assert.Equal(View.rectloadingClouds, drawn.Single(r => r.Texture == "loadingclouds").Rect);
        Assert.Equal("正在获取前往澜垣大陆的许可…", Status(run));
    }

    [Fact]
    public void AfterSetPercentTheBarStaysAtExactlyThatFraction()
    {
        using ClientRun run = Show();
        // The view is still in its first stage here, where frames alone must not move the bar; the
        // 30 frames below would reveal any creeping.
        Mgr.SetPercent(0.1f);

        run.Engine.RunFrames(30);

        Assert.Equal(0.1f, View.curPercent);
        Assert.Equal("10", View.progressText);
        Assert.Equal(1794f * 0.1f, View.rectProgress.width, 3);
        // The glow and the clouds ride on the end of the bar: their x is their start x plus the
        // bar's width, here 1794 * 0.1 = 179.4 pixels further right.
        Assert.Equal(View.rectEffectX + View.rectProgress.width, View.rectLoadingEffect.x, 3);
        Assert.Equal(View.rectCloudsX + View.rectProgress.width, View.rectloadingClouds.x, 3);
    }

    [Fact]
    public void InGameStartTheBarCreepsToFullAndStaysThere()
    {
        using ClientRun run = Show();
        Mgr.GameStart();
        var seen = new List<float>();
        // At 0.002 a frame the bar needs 500 frames to fill, so 520 leave about 20 in which it
        // must stay full.
        for (int i = 0; i < 520; i++)
        {
            run.Engine.Step();
            seen.Add(View.curPercent);
        }

        Assert.Equal(0.002f, seen[0], 5);
        Assert.Equal(0.5f, seen[249], 3);
        // Compares neighbouring frames. Pairs that end at 1 are left out, because the last step
        // may be cut short and the steps after it are zero.
        Assert.All(seen.Zip(seen.Skip(1)).Where(p => p.Second < 1f), p => Assert.Equal(0.002f, p.Second - p.First, 4));
        // No tolerance here: the value has to be held at exactly 1 despite the rounding of many
        // small additions.
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1794f, View.rectProgress.width, 3);
        Assert.Equal("正在进入游戏:100%", Status(run));
    }

    /// <summary>
    /// The percentage has two decimals: 512 / 1048576 is 0.0488%, shown as 0.05%. A total of zero
    /// leaves out percentage and sizes, the finished flag changes only the leading text, and review
    /// mode hides the numbers even when there are some.
    /// </summary>
    [Theory]
    [InlineData(0UL, 0UL, false, false, "游戏资源更新中")]
    [InlineData(512UL, 1048576UL, false, false, "游戏资源更新中:0.05% (0.5K/1024K)")]
    [InlineData(1048577UL, 1610612736UL, false, false, "游戏资源更新中:0.07% (1M/1.5G)")]
    [InlineData(1048577UL, 1610612736UL, true, false, "一切已经就绪，准备好进入澜垣大陆吧:0.07% (1M/1.5G)")]
    [InlineData(1048577UL, 1610612736UL, false, true, "游戏资源更新中")]
    public void TheDownloadLineShowsPercentAndSizes(ulong done, ulong total, bool finished, bool review, string expected)
    {
        HostSettings settings = review ? HostSettings.FromValues(new Dictionary<string, string> { [HostSettingKeys.ReviewMode] = "true" }) : null;
        using ClientRun run = Show(settings: settings);
        Mgr.StartResHot();
        // A zero total would give 0 / 0, which is NaN, so that case passes 1 as its fraction.
        Mgr.SetProgress(total == 0 ? 1f : done / (float)total, done, total);
        View.bFinish = finished;

        run.Engine.Step();

        Assert.Equal(expected, Status(run));
        // The clouds and the glow are not drawn during the download. Labels may have no texture
        // name, hence the fallback before StartsWith.
        Assert.DoesNotContain(Gui(run), r => r.Texture == "loadingclouds" || (r.Texture ?? "").StartsWith("fx_ui_loading_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The unit changes only above its limit: 1048576 bytes are still 1024K and one more byte gives
    /// 1M, and likewise 1073741824 stays 1024M. At most two decimals are shown, without trailing
    /// zeros: 5000000000 / 1073741824 = 4.657 gives 4.66G.
    /// </summary>
    [Theory]
    [InlineData(0UL, "0K")]
    [InlineData(1536UL, "1.5K")]
    [InlineData(1048576UL, "1024K")]
    [InlineData(1048577UL, "1M")]
    [InlineData(1073741824UL, "1024M")]
    [InlineData(1610612736UL, "1.5G")]
    [InlineData(5000000000UL, "4.66G")]
    public void SizesAreShownInKMOrG(ulong bytes, string expected)
    {
        Assert.Equal(expected, LoadingView.SizeText(bytes));
    }

    [Fact]
    public void TheHotUpdateEndShowsFullWithTheFinishedText()
    {
        using ClientRun run = Show();
        Mgr.StartResHot();
        // Leaves the bar at half with sizes to show, so the end must both fill the bar and remove
        // the numbers from the status line.
        Mgr.SetProgress(0.5f, 50, 100);
        Mgr.OnLoadHotFinish();

        run.Engine.Step();

        Assert.True(View.bFinish);
        Assert.Equal(1f, View.curPercent);
        Assert.Equal("一切已经就绪，准备好进入澜垣大陆吧", Status(run));
    }

    /// <summary>
    /// The tip file is deleted, so these are the built-in texts, with the #n mark still in them.
    /// The value cast from 200 gets the same network text as DealRes and NoNetwork.
    /// </summary>
    [Theory]
    [InlineData(ELoadTipType.Memery, "非常抱歉，检测到您的设备存储空间不足，#n请清理合适的空间以运行游戏")]
    [InlineData(ELoadTipType.LoadHotFail, "资源获取失败，请重新再请求")]
    [InlineData(ELoadTipType.LoadHotRepairFail, "资源获取失败，请重新再请求")]
    [InlineData(ELoadTipType.PhpFile, "资源获取失败，请重新再请求")]
    [InlineData(ELoadTipType.DealRes, "网络连接失败，请检查网络环境后,重新启动游戏。")]
    [InlineData(ELoadTipType.NoNetwork, "网络连接失败，请检查网络环境后,重新启动游戏。")]
    [InlineData((ELoadTipType)200, "网络连接失败，请检查网络环境后,重新启动游戏。")]
    [InlineData(ELoadTipType.ResLoadCache, "获取资源列表失败，请检查网络重新尝试")]
    public void ATipShowsItsTextTitleAndOkButton(ELoadTipType type, string text)
    {
        using ClientRun run = Show(edit: dir => File.Delete(dir["content/Resources/Loading/hot_tip.txt"]));
        Mgr.ShowTip(type, null);

        run.Engine.Step();

        GuiRecord[] drawn = Gui(run);
        Assert.Contains(drawn, r => r.Texture == "tipbg" && r.Rect == View.rectTipBg);
        Assert.Contains(drawn, r => r.Kind == "label" && r.Rect == View.rectTipContent && r.Text == text);
        Assert.Contains(drawn, r => r.Kind == "label" && r.Rect == View.rectTipTitle && r.Text == "提示");
        // Picture and caption are looked up separately, so they may come from one button record or
        // from two.
        Assert.Contains(drawn, r => r.Kind == "button" && r.Rect == View.rectSureBg && r.Texture == "surebg");
        Assert.Contains(drawn, r => r.Kind == "button" && r.Rect == View.rectSureBg && r.Text == "确定");
    }

    /// <summary>
    /// For these types ShowTip opens nothing, so a caller cannot rely on its callback to continue.
    /// The click goes where the OK button would be, to prove that no hidden button reacts.
    /// </summary>
    [Theory]
    [InlineData(ELoadTipType.NewVersion)]
    [InlineData(ELoadTipType.VerifyRes)]
    [InlineData(ELoadTipType.ReadyEnter)]
    [InlineData(ELoadTipType.RepairRes)]
    public void TipsWithoutATextShowNothingAndNeverRunTheirCallback(ELoadTipType type)
    {
        using ClientRun run = Show();
        int calls = 0;
        Mgr.ShowTip(type, () => calls++);

        ClickOk(run);

        Assert.False(View.bShowTip);
        Assert.DoesNotContain(Gui(run), r => r.Texture == "tipbg");
        Assert.Equal(0, calls);
    }

    [Fact]
    public void OkRunsTheCallbackOnceAndHidesTheTip()
    {
        using ClientRun run = Show();
        int calls = 0;
        Mgr.ShowTip(ELoadTipType.PhpFile, () => calls++);

        ClickOk(run);
        // The second click hits the same spot after the tip has gone and must not run the callback
        // again.
        ClickOk(run);

        Assert.Equal(1, calls);
        Assert.False(View.bShowTip);
        Assert.Null(View.onFinish);
    }

    /// <summary>
    /// OK acts only through a callback: with null, a full click leaves the tip on screen.
    /// </summary>
    [Fact]
    public void OkWithoutACallbackKeepsTheTip()
    {
        using ClientRun run = Show();
        Mgr.ShowTip(ELoadTipType.Memery, null);

        ClickOk(run);

        Assert.True(View.bShowTip);
    }

    /// <summary>
    /// The callback opens another tip while the first click is still being handled. Clearing the
    /// tip after running the callback would wipe the new one, so the old state has to be gone
    /// before the call.
    /// </summary>
    [Fact]
    public void ACallbackThatAsksForANewTipKeepsTheNewOne()
    {
        using ClientRun run = Show();
        int second = 0;
        Mgr.ShowTip(ELoadTipType.PhpFile, () => Mgr.ShowTip(ELoadTipType.NoNetwork, () => second++));

        ClickOk(run);
        Assert.True(View.bShowTip);
        ClickOk(run);

        Assert.Equal(1, second);
        Assert.False(View.bShowTip);
    }

    /// <summary>
    /// Tips are not queued: the second ShowTip overwrites the first, whose callback never runs in
    /// this test.
    /// </summary>
    [Fact]
    public void ANewTipReplacesTheTextAndCallbackOfTheShownOne()
    {
        using ClientRun run = Show();
        int first = 0, second = 0;
        Mgr.ShowTip(ELoadTipType.Memery, () => first++);
        Mgr.ShowTip(ELoadTipType.PhpFile, () => second++);

        ClickOk(run);

        Assert.Equal((0, 1), (first, second));
        Assert.Equal("资源获取失败，请重新再请求", View.tipContent);
    }

    [Fact]
    public void HideTipHidesItAndDropsTheCallback()
    {
        using ClientRun run = Show();
        Mgr.ShowTip(ELoadTipType.PhpFile, () => { });

        Mgr.HideTip();
        // The draw records belong to the last stepped frame, so one more frame is needed before
        // checking that the tip is gone.
        run.Engine.Step();

        Assert.False(View.bShowTip);
        Assert.Null(View.onFinish);
        Assert.DoesNotContain(Gui(run), r => r.Texture == "tipbg");
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(13, true)]
    public void FileLinesReplaceTheDefaultsOnlyWhenThereAreEnough(int lines, bool fromFile)
    {
        string text = string.Join("\n", Enumerable.Range(0, lines).Select(i => "行" + i + "#n尾"));
        using ClientRun run = Show(edit: dir => File.WriteAllText(dir["content/Resources/Loading/hot_tip.txt"], text));

        Assert.Equal(fromFile ? "行0\n尾" : GameTips.Ch_Loading_Req, GameTips.Loading_Req());
        Assert.Equal(fromFile ? "行11\n尾" : GameTips.Ch_PhpFile, GameTips.PhpFile());
        Assert.Equal(lines >= 13 ? "行12\n尾" : GameTips.Ch_NoNetwork, GameTips.NoNetwork());
        // These three hold for every row: the timeout tip repeats the NoNetwork text, and the
        // other two do not change with the file's lines.
        Assert.Equal(GameTips.NoNetwork(), GameTips.LoadTimeoutTip());
        Assert.Equal(GameTips.Ch_HotRes, GameTips.DealRes());
        Assert.Equal("正在进入游戏", GameTips.ProloadReqTip());
    }

    /// <summary>
    /// Lines are split at the line feed alone, so a file with Windows line ends keeps a carriage
    /// return at the end of each text. ForceResTip keeps its default, #n included, even with 13
    /// lines loaded.
    /// </summary>
    [Fact]
    public void DefaultsKeepTheirLineBreakMarksAndACarriageReturnStaysInItsLine()
    {
        string text = string.Join("\n", Enumerable.Range(0, 13).Select(i => "行" + i + "\r"));
        using ClientRun run = Show(edit: dir => File.WriteAllText(dir["content/Resources/Loading/hot_tip.txt"], text));

        Assert.Equal("行0\r", GameTips.Loading_Req());
        Assert.Equal("行3\r", GameTips.Warning());
        Assert.Equal(GameTips.Ch_ForceRes, GameTips.ForceResTip());
        Assert.Contains("#n", GameTips.ForceResTip());
    }

    [Fact]
    public void WithoutTheTextFileEveryGetterGivesItsDefault()
    {
        using ClientRun run = Show(edit: dir => File.Delete(dir["content/Resources/Loading/hot_tip.txt"]));

        // Init leaves the array null when the file is missing, so the getters have to cope with
        // null.
        Assert.Null(GameTips.tipArray);
        Assert.Equal("正在获取前往澜垣大陆的许可…", GameTips.Loading_Req());
        Assert.Equal("提示", GameTips.Tip_Title());
        Assert.Equal("确定", GameTips.Sure_Title());
        Assert.Equal("正在获取版本信息", GameTips.ResVersionReqTip());
    }

    [Fact]
    public void ShowViewAgainReusesTheViewAndStartsOverInCheckRes()
    {
        using ClientRun run = Show();
        SceneObject first = Mgr.loadingViewGo;
        LoadingView view = View;
        Mgr.GameStart();
        // Ten frames after GameStart put the bar at about 0.02 in another stage, so the reset
        // checked below is a real change.
        run.Engine.RunFrames(10);

        Mgr.ShowView();

        Assert.Same(first, Mgr.loadingViewGo);
        Assert.Same(view, View);
        Assert.Single(first.GetComponents<LoadingView>());
        Assert.Equal(ELoadType.CheckRes, View.loadType);
        Assert.Equal(0f, View.curPercent);
    }

    /// <summary>
    /// One picture is deleted and the other gets a text extension; both must load as null and be
    /// skipped without stopping the rest of the frame.
    /// </summary>
    [Fact]
    public void MissingPicturesAreSkippedAndTheRestStillDraws()
    {
        using ClientRun run = Show(edit: dir =>
        {
            File.Delete(dir["content/Resources/Loading/loadingclouds.png"]);
            File.Move(dir["content/Resources/Loading/progress_pro.png"], dir["content/Resources/Loading/progress_pro.txt"]);
        });

        run.Engine.Step();

        Assert.Null(View.loadingClouds);
        Assert.Null(View.loadingImg);
        GuiRecord[] drawn = Gui(run);
        Assert.Equal(new[] { "loadingbg", "progress_background", "fx_ui_loading_0" }, drawn.Where(r => r.Kind == "texture").Select(r => r.Texture));
        Assert.Equal("正在获取前往澜垣大陆的许可…", Status(run));
    }

    /// <summary>
    /// With steps of 0.05 s, two steps only reach 0.1 s and the third passes it, so the index
    /// changes on the third and sixth steps. The index keeps running in the download stage,
    /// although the glow is not drawn there.
    /// </summary>
    [Fact]
    public void TheGlowMovesToItsNextFrameEveryTenthOfASecondAlsoDuringTheDownload()
    {
        using ClientRun run = Show();
        Mgr.StartResHot();

        var frames = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            run.Engine.Step(0.05f);
            frames.Add(View.index);
        }

        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, frames.Take(6));
        Assert.Contains(8, frames);
        // Frames run from 0 to 8 and then wrap. At three steps each, 8 is reached at step 24 and 0
        // again at step 27, well within the 40 steps.
        Assert.Equal(0, frames[frames.LastIndexOf(8) + 1]);
        Assert.Same(View.loadingEffArr[View.index], View.curLoadingEff);
    }

    /// <summary>
    /// Once the view is destroyed, each of these calls must neither throw nor bring it back, and
    /// that includes destroying it a second time.
    /// </summary>
    [Fact]
    public void WithoutAViewEveryOperationButShowIsIgnored()
    {
        using ClientRun run = Show();
        Mgr.DestroyLoadingView();

        Mgr.SetPercent(0.5f);
        Mgr.SetProgress(0.5f, 1, 2);
        Mgr.StartResHot();
        Mgr.OnLoadHotFinish();
        Mgr.GameStart();
        Mgr.ShowTip(ELoadTipType.PhpFile, () => { });
        Mgr.HideTip();
        Mgr.DestroyLoadingView();
        run.Engine.Step();

        Assert.Null(SceneObject.Find(LoadingViewMgr.ViewObjectName));
        Assert.DoesNotContain(Gui(run), r => r.Kind == "label");
    }

    [Fact]
    public void DestroyingTheViewReleasesItsPictures()
    {
        using ClientRun run = Show();
        Texture2D bar = View.loadingBg;
        LoadingView view = View;

        Mgr.DestroyLoadingView();

        Assert.False(Quorvane.Engine.Object.Alive(view));
        // Loading the same path again gives another object, which shows that the old picture is no
        // longer handed out.
        Assert.NotSame(bar, BuiltinResources.Load<Texture2D>("Loading/progress_background"));
    }

    // A press and a release on the OK button, one frame each.
    private static void ClickOk(ClientRun run)
    {
        Rect ok = View.rectSureBg;
        // GUI rectangles count y from the top and the pointer counts it from the bottom, so y is
        // flipped. At 1920 x 1080 the button's centre is at (970, 649), which gives a pointer y of
        // 431.
        float x = ok.x + ok.width / 2, y = Screen.height - (ok.y + ok.height / 2);
        run.Engine.Input.PointerDown(x, y);
        run.Engine.Step();
        run.Engine.Input.PointerUp(x, y);
        run.Engine.Step();
    }
}
