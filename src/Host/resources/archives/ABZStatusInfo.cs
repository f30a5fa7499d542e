namespace QV.Core;

/// <summary>The state of one extension archive (or of the entry "LoadAllABZ") in the status file.</summary>
[Serializable]
public class ABZStatusInfo
{
    public string zipName;

    public int state;
}
