namespace QV.Core;

/// <summary>The entries of the status file "ABZStatus", in the order their names were first stored. Not locked: its helper locks it.</summary>
[Serializable]
public class ABZStatusStore
{
    /// <summary>Null until the first entry.</summary>
    public List<ABZStatusInfo> list;

    /// <summary>Number of entries (0 without a list).</summary>
    public int Count => list?.Count ?? 0;

    /// <summary>Sets the state of the first entry of that name, or appends a new entry.</summary>
    public void Add(string name, int state)
    {
        list ??= new List<ABZStatusInfo>();
        foreach (ABZStatusInfo entry in list)
        {
            if (entry != null && entry.zipName == name)
            {
                entry.state = state;
                return;
            }
        }
        list.Add(new ABZStatusInfo { zipName = name, state = state });
    }

    /// <summary>The state of the first entry of that name; 0 when there is none.</summary>
    public int GetStatus(string name)
    {
        if (list == null)
        {
            return 0;
        }
        foreach (ABZStatusInfo entry in list)
        {
            if (entry != null && entry.zipName == name)
            {
                return entry.state;
            }
        }
        return 0;
    }

    public bool ContainsKey(string name) => list != null && list.Exists(entry => entry != null && entry.zipName == name);
}
