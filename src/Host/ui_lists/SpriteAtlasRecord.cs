/// <summary>One sprite atlas and the names of the sprites packed into it, in insertion order (duplicates kept).</summary>
[Serializable]
public class SpriteAtlasRecord
{
    public string atlasName;
    public List<string> spriteNameList = new();

    /// <summary>Left 0 by everything in this system.</summary>
    public long lastModifyTime;

    /// <summary>A new set of the record's sprite names.</summary>
    public HashSet<string> GetNameHash() => new(spriteNameList ?? new List<string>(), StringComparer.Ordinal);
}
