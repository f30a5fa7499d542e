using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class StartupChainTests
{
    [Fact]
    public void WithoutAnUpdateManifestTheScriptsStartInsideTheStartSignal()
    {
        using var run = new ClientRun();
        int loginPosted = 0;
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
        Assert.True(one >= 0 && one < four && four < five && five < main, string.Join("\n", run.Messages));
    }
}
