namespace Quorvane.Engine.Video.Vidrix;

/// <summary>Playback control of a media player; times in milliseconds.</summary>
public interface IMediaControl
{
    void Play();
    void Pause();
    void Stop();
    /// <summary>Moves to a time; the picture there shows once decoded.</summary>
    void Seek(float timeMs);
    void SetLooping(bool looping);
    bool IsLooping();
    void SetPlaybackRate(float rate);
    float GetPlaybackRate();
    void SetVolume(float volume);
    float GetVolume();
    void MuteAudio(bool mute);
    bool IsMuted();
    bool IsPlaying();
    bool IsPaused();
    bool IsFinished();
    float GetCurrentTimeMs();
}
