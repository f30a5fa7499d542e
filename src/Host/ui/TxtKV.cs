namespace QV.Framework;

/// <summary>One entry of a stored text table: an id and its display text.</summary>
[Serializable]
public class TxtKV
{
    public int id;
    public string content;

    public TxtKV(int key, string value)
    {
        id = key;
        content = value;
    }

    /// <summary>For the engine's reading of stored tables.</summary>
    public TxtKV()
    {
    }
}
