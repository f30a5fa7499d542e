using QV.Core;

namespace QV.Host;

/// <summary>The host's facade; the platform's start signal runs <see cref="StartUp"/>.</summary>
public class AppFacade : Facade
{
    private static AppFacade _instance;

    private bool isRunGame;

    /// <summary>The facade, created on first use (main thread).</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>
    /// Marks the game as running, reports start-up step "1" and runs the start-up command once; later calls
    /// report again and add nothing.
    /// </summary>
    public void StartUp()
    {
        isRunGame = true;
        SDKNetWork.UserLogReportStep("1", "", PathManager.SENDAddress);
        SendMessageCommand(NotiConst.START_UP, null);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    public bool IsRunGame() => isRunGame;

    /// <summary>Drops the facade and the manager registry, for a fresh engine run.</summary>
    internal static void ResetForNewRun()
    {
        _instance = null;
        ResetRegistry();
    }
}
