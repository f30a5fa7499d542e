namespace Quorvane.Engine.Audio;

/// <summary>Encodings of sound files, as requests name them.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
