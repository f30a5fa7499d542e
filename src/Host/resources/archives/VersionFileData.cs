namespace QV.Core;

/// <summary>A version text with its patch list; declared for the patch format and not used.</summary>
public class VersionFileData
{
    public string VersionStr;

    public List<UpdatePatchFileData> UpdatePatchFileDataList;
}
