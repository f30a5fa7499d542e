/// <summary>One entry of the atlas record file: an atlas and its modification time.</summary>
[Serializable]
public class AtlasVO
{
    public string AtlasName;
    public long lastModifyTime;
}
