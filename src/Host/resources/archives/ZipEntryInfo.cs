namespace QV.Core;

/// <summary>A copy of one ZIP entry's directory record: its name, its sizes and its time stamp.</summary>
public sealed record ZipEntryInfo(string FullName, long Length, long CompressedLength, DateTimeOffset LastWriteTime)
{
    /// <summary>Whether the entry stands for a folder (its name ends with a separator).</summary>
    public bool IsFolder => FullName.EndsWith('/') || FullName.EndsWith('\\');
}
