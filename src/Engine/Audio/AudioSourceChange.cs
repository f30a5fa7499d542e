namespace Quorvane.Engine.Audio;

/// <summary>
/// The data of an audio entry in the frame log: which source changed, how, and its clip name,
/// volume and clock (seconds) right after the change.
/// </summary>
public readonly record struct AudioSourceChange(AudioSource Source, AudioChange Change, string Clip, float Volume, float Time);
