namespace QV.Core;

/// <summary>One patch or archive to download; the archive pipeline fills the name, its digest slot and the size.</summary>
public class UpdatePatchFileData
{
    public string Name;

    /// <summary>The archive pipeline puts the archive's name here; nothing reads it.</summary>
    public string MD5;

    public long Size;

    public string Version;

    public bool FirstPackage;

    public int Priority;
}
