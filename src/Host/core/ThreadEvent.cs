namespace QV.Host;

/// <summary>A request for the thread manager's worker: "UpdateExtract" or "UpdateDownload" and its parameters.</summary>
public class ThreadEvent
{
    public string Key;
    public List<object> evParams = new List<object>();
}
