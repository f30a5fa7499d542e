/*
 * Covers the CommonUtils calls around start-up: choosing the version, clearing the hot-update
 * folders, entering the scene, driving the loading view and loading protocol text. The version
 * test works on static Config fields and restores them. The others run Lua in a FrameworkRun over
 * a uniquely named temporary root, then check the effects on disk and in the managers.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Platform;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UI;

[Collection(EngineCollection.Name)]
public class CommonUtilsStartUpTests
{
    [Theory]
    [InlineData("v1.0.0.7", "v1.0.0.9", "v1.0.0.9")]
    [InlineData("v1.0.0.7", "", "v1.0.0.7")]
    public void TheCurrentVersionIsTheTargetOrElseTheInstalledOneAndReachesTheCrashReport(string installed, string target, string expected)
    {
        string savedVersion = Config.version, savedTarget = Config.targetVersion;
        try
        {
            Config.version = installed;
            Config.targetVersion = target;
            // This call has to come first, since it also passes the version on to CrashReport,
            // which the next line reads.
            Assert.Equal(expected, CommonUtils.GetCurVersion());
            Assert.Equal(expected, CrashReport.AppVersion);
        }
        finally
        {
            Config.version = savedVersion;
            Config.targetVersion = savedTarget;
        }
    }

    [Fact]
    public void ScriptsClearTheHotFoldersPostTheSceneCommandAndDriveTheLoadingView()
    {
        string root = Path.Combine(Path.GetTempPath(), "qv-common-" + Guid.NewGuid().ToString("N"));
        using var run = new FrameworkRun(root: root);
        // Both folders are created beforehand, so their absence at the end proves that
        // ClearHotResDir removed them, nested files included.
        Directory.CreateDirectory(PathManager.BaseInfoPath + "lua/x");
        File.WriteAllText(PathManager.BaseInfoPath + "lua/x/a.txt", "a");
        Directory.CreateDirectory(PathManager.TempInfoPath);
        string heard = null;
        NotificationManager.Instance.AddCommand(NoticeCommand.EnterOutDoor, c => heard = c);
        // The view must be up before the script runs, or setting its percentage and destroying it
        // would prove nothing.
        LoadingViewMgr.Instance.ShowView();

        // A missing folder given to ClearDir must not raise an error, and a missing protocol file
        // must give an empty string, because an error here would fail the test.
        run.Lua.DoString(@"
            CommonUtils.ClearDir(CommonUtils.GetPackageVersion() .. 'no-such-folder')
            CommonUtils.SetLoadingViewPercent(0.5)
            CommonUtils.EnterScene()
            CommonUtils.ClearHotResDir()
            CommonUtils.SetVarnelUserId('player-7')
            assert(CommonUtils.LoadProtoText('proto/', 'missing') == '')
            CommonUtils.DestroyLoadingView()");

        Assert.False(Directory.Exists(PathManager.BaseInfoPath));
        Assert.False(Directory.Exists(PathManager.TempInfoPath));
        Assert.Equal("ENTERSCENE:OUTDOOR", heard);
        Assert.Equal("player-7", CrashReport.UserId);
        Assert.Null(LoadingViewMgr.Instance.loadingView);
        Assert.False(Quorvane.Engine.Object.Alive(SceneObject.Find(LoadingViewMgr.ViewObjectName)));
    }

    [Fact]
    public void TheProtocolTextComesFromItsBundleInThePackage()
    {
        string root = Path.Combine(Path.GetTempPath(), "qv-proto-" + Guid.NewGuid().ToString("N"));
        using var run = new FrameworkRun(root: root);
        // The path is built from the same parts the script passes, directory "proto/" and name
        // "proto". The same name under "other/" has no bundle and gives an empty string.
        string file = PathManager.InpackageDataPath + "proto/proto" + PathManager.bundleExtName;
        Directory.CreateDirectory(Path.GetDirectoryName(file));
        TestBundle.WriteTextBundle(file, "proto", new Dictionary<string, string> { ["proto"] = "message Login { string account = 1; }" });

        run.Lua.DoString("function Proto(dir) return CommonUtils.LoadProtoText(dir, 'proto') end");

        Assert.Equal("message Login { string account = 1; }", run.Lua.CallFunction2("Proto", "proto/"));
        Assert.Equal("", run.Lua.CallFunction2("Proto", "other/"));
    }
}
