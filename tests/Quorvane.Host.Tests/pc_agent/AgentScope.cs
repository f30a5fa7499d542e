using QV.Core;
using QV.Host;

namespace Quorvane.Host.Tests.PcAgent;

/// <summary>
/// The channel agent afresh for one test: its records and window forgotten, the launcher command line given by
/// the test, the installation settings given by the test (a PC edition unless told otherwise) and the host's log
/// sinks captured with their kind. Everything is put back on dispose. Tests using it join the engine collection.
/// </summary>
internal sealed class AgentScope : IDisposable
{
    private readonly Action<object> oldLog = CustomDebug.Log;
    private readonly Action<object> oldWarning = CustomDebug.LogWarning;
    private readonly Action<object> oldError = CustomDebug.LogError;
    private readonly List<(string Kind, string Text)> lines = new List<(string, string)>();

    public AgentScope(string[] arguments = null, bool pcEdition = true, params (string Key, string Value)[] settings)
    {
        NativeSDKAgent.ResetForNewRun();
        var values = new Dictionary<string, string> { [HostSettingKeys.PcEdition] = pcEdition ? "true" : "false" };
        foreach ((string key, string value) in settings)
        {
            values[key] = value;
        }
        HostSettings.Current = HostSettings.FromValues(values);
        if (arguments != null)
        {
            Arguments = arguments;
        }
        LauncherCommandLine.Source = () => Arguments;
        CustomDebug.Log = m => Add("log", m);
        CustomDebug.LogWarning = m => Add("warning", m);
        CustomDebug.LogError = m => Add("error", m);
    }

    /// <summary>What the agent reads as the process's command line; index 0 is the program.</summary>
    public string[] Arguments { get; set; } = { "/opt/game/client.exe" };

    public NativeSDKAgent Agent => NativeSDKAgent.Instance;

    /// <summary>Every line logged so far, with its kind ("log", "warning", "error"), in order.</summary>
    public (string Kind, string Text)[] Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public string[] Texts => Lines.Select(l => l.Text).ToArray();

    public string AllText => string.Join("\n", Texts);

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    public void Dispose()
    {
        CustomDebug.Log = oldLog;
        CustomDebug.LogWarning = oldWarning;
        CustomDebug.LogError = oldError;
        LauncherCommandLine.Source = null;
        WindowSystem.Current = null;
        NativeSDKAgent.ResetForNewRun();
        HostSettings.ResetCurrent();
    }

    private void Add(string kind, object message)
    {
        lock (lines)
        {
            lines.Add((kind, message?.ToString()));
        }
    }
}
