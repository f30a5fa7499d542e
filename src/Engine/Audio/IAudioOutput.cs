namespace Quorvane.Engine.Audio;

/// <summary>
/// Where the mix goes: a sound device, or nowhere. The engine opens one output per host; when it
/// cannot be opened the engine goes on with the silent output, and every clock runs the same.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs and tests ("silent" for the silent output).</summary>
    string Name { get; }

    /// <summary>Opens the device for <see cref="AudioMixer.SampleRate"/> Hz stereo floats; false when there is none.</summary>
    bool Open();

    /// <summary>
    /// Called once a frame on the main thread, after the source clocks advanced: takes as many
    /// blocks from <see cref="AudioMixer.Mix"/> as the device has room for.
    /// </summary>
    void Update(AudioMixer mixer);
}
