/*
 * Checks that the Main component starts crash reporting on its first frame and that later
 * exceptions end up in a report file. Each test opens a StartupScope, adds Main to a fresh object
 * and steps frames, then reads the static CrashReport or the crash folder.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Platform;

namespace Quorvane.Host.Tests.Startup;

[Collection(EngineCollection.Name)]
public sealed class MainTests
{
    [Fact]
    public void CrashReportStartsOnTheFirstFrameWithItsThreeCallsInOrder()
    {
        using var scope = new StartupScope();
        new SceneObject("GameRoot").AddComponent<Main>();
        Assert.Empty(CrashReport.Calls);

        scope.Engine.Step();
        // Three more frames show that the start is not repeated, since the whole list of calls is
        // compared.
        scope.Engine.RunFrames(3);

        Assert.Equal(new[] { "SetDebugMode(false)", "Init(b41a73d9f2)", "EnableExceptionHandler()" }, CrashReport.Calls);
    }

    [Fact]
    public void TheApplicationIdIsAnInstallationSetting()
    {
        var settings = HostSettings.FromValues(new Dictionary<string, string> { [HostSettingKeys.CrashReportAppId] = "0123456789" });
        using var scope = new StartupScope(settings: settings);
        new SceneObject("GameRoot").AddComponent<Main>();

        scope.Engine.Step();

        Assert.Equal("0123456789", CrashReport.AppId);
    }

    [Fact]
    public void AnExceptionOfALaterFrameIsRecordedInThePersistentFolder()
    {
        using var scope = new StartupScope();
        var root = new SceneObject("GameRoot");
        root.AddComponent<Main>();
        // Main needs its first frame to start crash reporting before the throwing component joins;
        // otherwise the exception could come too early to be recorded.
        scope.Engine.Step();
        root.AddComponent<ThrowsOnUpdate>();

        scope.Engine.RunFrames(2);

        string[] reports = Directory.GetFiles(Path.Combine(Application.persistentDataPath, "crash"));
        Assert.NotEmpty(reports);
        string text = File.ReadAllText(reports[0]);
        Assert.Contains("app: b41a73d9f2", text);
        Assert.Contains("boom in update", text);
    }

    private sealed class ThrowsOnUpdate : ScriptBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }
}
