/*
 * Runs the client from its start signal to running scripts, and through the ways that start can
 * fail or skip the update. A test builds a ClientRun, often with a callback that removes scripts
 * or adds a manifest before the client starts, and then steps engine frames. Results are read from
 * static client state such as GameManager and LoadingViewMgr, from the log, and from the last
 * frame's GUI records.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Gui;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class StartupChainTests
{
    [Fact]
    public void WithoutAnUpdateManifestTheScriptsStartInsideTheStartSignal()
    {
        using var run = new ClientRun();
        int loginPosted = 0;
        // Registered before the first frame, because the notice is posted during the second one
        // and would otherwise be missed.
        NotificationManager.Instance.AddCommand(NoticeCommand.LOGIN_VIEW_LOAD_COMPLETE, _ => loginPosted++);

        run.Engine.Step();
        Assert.Null(run.Lua);
        run.Engine.Step();

        // The signal arrives at the start of the second frame; by its end the scripts stand.
        Assert.True(GameManager.initialize);
        Assert.Equal(1, loginPosted);
        Assert.Equal(new[]
        {
            "Main", "Network.Start", "Game.ResMgrInitialize", "ResourceManagerAsync.Initialize", "Game.OnInitOK",
        }, run.ScriptLines);
        Assert.Equal(ELoadType.GameStart, LoadingViewMgr.Instance.loadingView.loadType);
        int one = run.IndexOf("UserLog.reportStep - 游戏初始化");
        int four = run.IndexOf("UserLog.reportStep - 启动lua");
        int five = run.IndexOf("UserLog.reportStep - 开始初始化lua");
        int main = run.IndexOf("[sample] Main");
        // IndexOf gives -1 for a missing message. Checking that the first is at least 0 is enough,
        // since the strict order then forces the others to be present too.
        Assert.True(one >= 0 && one < four && four < five && five < main, string.Join("\n", run.Messages));
    }

    [Fact]
    public void AMissingMainScriptIsLoggedAndShownOnTheLoadingScreensNotice()
    {
        using var run = new ClientRun(dir => File.Delete(dir["content/Main.lua"]));

        run.Engine.RunFrames(3);

        Assert.False(GameManager.initialize);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("Main.lua", StringComparison.Ordinal)
            && e.Message.Contains("cannot open Main.lua: No such file or directory", StringComparison.Ordinal));
        LoadingView view = LoadingViewMgr.Instance.loadingView;
        Assert.True(view.bShowTip);
        Assert.Contains("cannot open Main.lua: No such file or directory", view.tipContent);
        // Looks at what the last frame drew, since a tip that is set but not painted would pass
        // the checks above.
        Assert.Contains(run.Engine.FrameLog.Last.Of(FrameLog.Gui), e => ((GuiRecord)e.Data).Rect == view.rectTipContent
            && ((GuiRecord)e.Data).Text == view.tipContent);
    }

    [Fact]
    public void WhenTheScriptsCouldNotStartClosingTheWindowQuits()
    {
        using var run = new ClientRun(dir => File.Delete(dir["content/Main.lua"]));
        run.Engine.RunFrames(3);

        // With no scripts running to handle the request, one frame has to be enough to quit.
        run.Engine.Platform.RequestQuit();
        run.Engine.Step();

        Assert.True(run.Engine.HasQuit);
    }

    [Fact]
    public void TheNoticesOkButtonEndsTheClient()
    {
        // Main.lua is still there, so the start fails later, at a module the scripts need, and the
        // notice must name that module.
        using var run = new ClientRun(dir => File.Delete(dir["content/Logic/Resource/ResourceManagerAsync.lua"]));
        run.Engine.RunFrames(3);
        LoadingView view = LoadingViewMgr.Instance.loadingView;
        Assert.Contains("Logic/Resource/ResourceManagerAsync", view.tipContent);

        Rect ok = view.rectSureBg;
        // GUI rectangles measure y from the top and the pointer from the bottom, so the button's
        // centre is flipped. On a screen 1080 high, a button at y 600 with height 40 has its
        // centre at 620, which gives a pointer y of 460.
        float x = ok.x + ok.width / 2, y = Screen.height - (ok.y + ok.height / 2);
        run.Engine.Input.PointerDown(x, y);
        // The press gets a frame of its own before the release, so the button sees them as two
        // separate events.
        run.Engine.Step();
        run.Engine.Input.PointerUp(x, y);
        run.Engine.RunFrames(3);

        Assert.True(run.Engine.HasQuit);
        Assert.Contains("MainUpdate sureQuit", run.Messages);
    }

    [Fact]
    public void AnUpdateManifestWithoutSettingsIsReportedAndTheScriptsStartWithoutAnUpdate()
    {
        // An empty JSON object is a manifest that exists but carries no settings, which must be
        // logged as an error and not stop the start.
        using var run = new ClientRun(editPackage: dir => File.WriteAllText(dir["root/pkg!/assets/res/package_info.txt"], "{}"));

        Assert.True(run.StartScripts());

        Assert.False(AppConst.UpdateMode);
        Assert.False(AES.NeedAES);
        Assert.False(Md5.NeedMD5);
        Assert.Equal(ELoadType.GameStart, LoadingViewMgr.Instance.loadingView.loadType);
        Assert.Contains(run.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("包内package_info.txt无法读取, 不更新！", StringComparison.Ordinal));
        // The message is absent, so the client did not go on to ask for the latest version.
        Assert.Equal(-1, run.IndexOf("向php请求最新版本"));
    }

    [Fact]
    public void TheUpdateModeSettingStartsTheScriptsDespiteAManifest()
    {
        // The same manifest is present as in the test above, but here the setting alone must keep
        // update mode off.
        var settings = HostSettings.FromValues(new Dictionary<string, string> { [HostSettingKeys.UpdateMode] = "false" });
        using var run = new ClientRun(settings: settings, editPackage: dir => File.WriteAllText(dir["root/pkg!/assets/res/package_info.txt"], "{}"));

        Assert.True(run.StartScripts());

        Assert.False(AppConst.UpdateMode);
        Assert.Equal(ELoadType.GameStart, LoadingViewMgr.Instance.loadingView.loadType);
    }

    [Fact]
    public void AFolderOfPlainScriptsIsAContentFolder()
    {
        using var run = new ClientRun(dir => Directory.Delete(dir["content/Resources"], true));

        Assert.True(run.StartScripts());

        run.Engine.RunFrames(3);
        // Single also requires that just one non-empty text is drawn in the last frame.
        Assert.Equal("正在进入游戏:1%", run.Engine.FrameLog.Last.Of(FrameLog.Gui).Select(e => ((GuiRecord)e.Data).Text).Single(t => !string.IsNullOrEmpty(t)));
    }
}
