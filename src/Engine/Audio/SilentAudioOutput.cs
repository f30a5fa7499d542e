namespace Quorvane.Engine.Audio;

/// <summary>
/// The output without a device: headless hosts, and hosts whose sound device failed to open. It
/// mixes nothing; sources keep their clocks, the frame log keeps their changes, and
/// <see cref="AudioMixer.Render"/> tells what would be heard.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public string Name => "silent";

    public bool Open() => true;

    public void Update(AudioMixer mixer)
    {
    }

    public void Dispose()
    {
    }
}
