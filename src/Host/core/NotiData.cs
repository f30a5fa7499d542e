namespace QV.Host;

/// <summary>A notice of the thread manager: a name and a parameter.</summary>
public class NotiData
{
    public string evName;
    public object evParam;

    public NotiData(string name, object param)
    {
        evName = name;
        evParam = param;
    }
}
