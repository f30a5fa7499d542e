namespace QV.Core;

/// <summary>State of a loader task; no task ever enters <see cref="destroy"/> or <see cref="loaded"/>.</summary>
public enum EDownloadState
{
    wait = 0,
    downloading = 1,
    finish = 2,
    fail = 3,
    destroy = 4,
    loaded = 5,
}
