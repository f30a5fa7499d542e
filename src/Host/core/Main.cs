using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Platform;

namespace QV.Host;

/// <summary>Starts the crash-report service on the first frame: debug mode off, the application id, the exception handler.</summary>
public class Main : ScriptBehaviour
{
    protected override void Start()
    {
        CrashReport.SetDebugMode(false);
        CrashReport.Init(HostSettings.Current.CrashReportAppId);
        CrashReport.EnableExceptionHandler();
    }
}
