namespace Quorvane.DevService;

/// <summary>One extension-archive request: its path, the first byte it asked for (0 without a range) and when it came (UTC).</summary>
public sealed record ArchiveRequest(string Path, long From, DateTime At);
