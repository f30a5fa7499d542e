using System.Globalization;

namespace QV.Core;

/// <summary>One recorded resource of the resource-usage collector: its path, the level it was loaded at and its size in KiB.</summary>
public struct ResLevelRefFileInfo
{
    public string FileName;

    public int Level;

    public double FileSize;

    public ResLevelRefFileInfo(string fileName, int level, double fileSize)
    {
        FileName = fileName;
        Level = level;
        FileSize = fileSize;
    }

    public void SetLevel(int level) => Level = level;

    /// <summary>"name|level|size".</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", FileName, Level, FileSize.ToString(CultureInfo.InvariantCulture));
}
