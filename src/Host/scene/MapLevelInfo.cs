/// <summary>The level's record of the last spawn group id created.</summary>
[Serializable]
public class MapLevelInfo
{
    public int LevelGroupId;
}
