namespace Quorvane.Engine.Audio;

/// <summary>
/// Sound that arrives while it plays (a video's track), mixed beside the sources. A stream keeps its
/// own clock; the mixer asks it for the next block, or, for <see cref="AudioMixer.Render"/>, for
/// the block at its clock without moving on. Register with <see cref="Attach"/>; main thread.
/// </summary>
public abstract class MixerStream
{
    /// <summary>Gain 0..1 of the stream.</summary>
    public float volume { get; set; } = 1f;

    public bool mute { get; set; }

    /// <summary>True while the mixer should take samples from it.</summary>
    public abstract bool isSounding { get; }

    /// <summary>Adds the next <c>output.Length / 2</c> stereo frames at 44.1 kHz, scaled by <paramref name="gain"/>, into <paramref name="output"/>.</summary>
    /// <param name="fromClock">Read at the stream's clock and leave its read position alone.</param>
    protected internal abstract void MixInto(Span<float> output, float gain, bool fromClock);

    /// <summary>Puts the stream into the running engine's mix (once).</summary>
    public void Attach() => AudioRuntime.Attach(this);

    /// <summary>Takes the stream out of the mix.</summary>
    public void Detach() => AudioRuntime.Detach(this);
}
