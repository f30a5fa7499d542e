namespace Quorvane.Engine.Video.Vidrix;

/// <summary>The error code of a <see cref="MediaEventType.Error"/> event.</summary>
public enum ErrorCode
{
    None = 0,
    /// <summary>The file is missing, not local, or not a video the decoder reads.</summary>
    LoadFailed = 100,
    /// <summary>Decoding stopped while playing.</summary>
    DecodeFailed = 200,
}
