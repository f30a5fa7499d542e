/// <summary>The root of the atlas record file "AtlasModifyTime.json".</summary>
[Serializable]
public class AtlasModifyTimeData
{
    public List<AtlasVO> atlasList = new();

    /// <summary>The first entry of that atlas, or null; a missing list is created empty first.</summary>
    public AtlasVO GetDataByAtlasName(string AtlasName)
    {
        atlasList ??= new List<AtlasVO>();
        foreach (AtlasVO vo in atlasList)
        {
            if (vo != null && string.Equals(vo.AtlasName, AtlasName, StringComparison.Ordinal))
            {
                return vo;
            }
        }
        return null;
    }
}
