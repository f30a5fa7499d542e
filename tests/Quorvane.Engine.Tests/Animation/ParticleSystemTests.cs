/*
 * Checks when a ParticleSystem emits, ages and removes particles, and how play, pause, stop and
 * activation change that. System builds an inactive object, lets the test set its modules up, and
 * then activates it, which starts the play when playOnAwake is set. Tests then run tenth-second
 * frames and compare particle counts or the particles copied out with GetParticles. Ranges stand
 * in for exact counts where a birth or a death falls on the edge of a step.
 */
using Quorvane.Engine.Animation;

namespace Quorvane.Engine.Tests.Animation;

/// <summary>Particle counts over time, in frames of a tenth of a second.</summary>
public sealed class ParticleSystemTests : HostedTest
{
    private const float Tenth = 0.1f;

    /// <summary>
    /// A system that plays on awake starts at the activation, so the callback must do its settings
    /// while the object is still inactive. Without an automatic random seed, runs can be repeated.
    /// Lifetime is 1 s unless the callback changes it.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> setUp = null, bool play = true)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.playOnAwake = play;
        ps.main.startLifetime = 1f;
        setUp?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    private void Frames(int n) => Host.RunFrames(n, Tenth);

    [Fact]
    public void ARateFillsUpToRateTimesLifetimeAndStopLetsThemDie()
    {
        ParticleSystem ps = System();
        Assert.True(ps.isPlaying);

        var counts = new List<int>();
        for (int i = 0; i < 15; i++)
        {
            Frames(1);
            counts.Add(ps.particleCount);
        }
        // 10 a second living 1 second: one more each tenth until ten live at once.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 10, 10, 10, 10, 10 }.Take(9), counts.Take(9));
        Assert.InRange(counts[^1], 9, 10);
        Assert.True(ps.isEmitting);

        ps.Stop();
        Assert.False(ps.isPlaying);
        // Stop ends the emission but lets living particles finish. Until the last one is gone, the
        // system is neither playing nor stopped.
        Assert.False(ps.isStopped);
        // 1.1 s, just over the lifetime, so that even the youngest particle has died.
        Frames(11);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void BurstsEmitAtTheirTimesOfEachCycle()
    {
        ParticleSystem ps = System(p =>
        {
            p.main.duration = 1f;
            // Longer than the whole test, so no particle dies and the count is the sum of the
            // bursts so far.
            p.main.startLifetime = 5f;
            p.emission.rateOverTime = 0f;
            // The second burst gives 2 particles, three times, 0.2 s apart: at 0.45, 0.65 and 0.85
            // s. The counts read at 0.5 and 0.7 s are therefore 5 + 2 and 5 + 2 + 2.
            p.emission.SetBursts(new ParticleBurst(0f, 5), new ParticleBurst(0.45f, 2, 3, 0.2f));
        });

        Frames(1);
        Assert.Equal(5, ps.particleCount);
        Frames(4);
        Assert.Equal(7, ps.particleCount);
        Frames(2);
        Assert.Equal(9, ps.particleCount);
        Frames(3);
        // The cycle ends at 1 s: the third repetition fell at 0.85 s, the next cycle's first burst at its start.
        Assert.Equal(16, ps.particleCount);
        Frames(1);
        Assert.Equal(16, ps.particleCount);
    }

    [Fact]
    public void ANonLoopingSystemEmitsForItsDurationAndStopsWhenItsLastParticleDies()
    {
        ParticleSystem ps = System(p =>
        {
            p.main.loop = false;
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.35f;
        });

        Frames(5);
        // Emission ends with the duration at 0.5 s, but the system counts as playing while the
        // particles born in the last 0.35 s are alive.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        int left = ps.particleCount;
        Assert.InRange(left, 3, 4);
        // 0.4 s more outlasts the 0.35 s lifetime.
        Frames(4);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void TheStartDelayAndTheSimulationSpeedShiftTheTimeline()
    {
        ParticleSystem delayed = System(p => p.main.startDelay = 0.5f);
        ParticleSystem fast = System(p => p.main.simulationSpeed = 2f);

        Frames(5);
        Assert.Equal(0, delayed.particleCount);
        // At double speed, five frames are 1 s of simulated time and so 10 particles at the rate
        // of 10 a second.
        Assert.Equal(10, fast.particleCount);
        Frames(3);
        // 0.8 s less the delay of 0.5 s leaves 0.3 s of emission, which is 3 particles.
        Assert.Equal(3, delayed.particleCount);
        Assert.Equal(0.5f, delayed.main.startDelayMultiplier);
        Assert.Equal(1.6f, fast.time, 4);
    }

    [Fact]
    public void PauseFreezesPlayResumesAndClearEmpties()
    {
        ParticleSystem ps = System();
        Frames(3);
        ps.Pause();
        Vector3 before = FirstPosition(ps);
        Frames(5);
        Assert.True(ps.isPaused);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(before, FirstPosition(ps));

        // Play after Pause goes on from where it stopped: the three particles are kept and a
        // fourth joins them.
        ps.Play();
        Frames(1);
        Assert.Equal(4, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        // Clear removes the particles without ending the play.
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void SimulateRunsAheadAndLeavesTheSystemPaused()
    {
        ParticleSystem ps = System(play: false);
        Assert.True(ps.isStopped);

        // Advances 0.5 s at once without any host frame. The system ends up paused, so the frames
        // that follow leave the count alone.
        ps.Simulate(0.5f);

        Assert.True(ps.isPaused);
        Assert.InRange(ps.particleCount, 4, 5);
        Frames(3);
        Assert.InRange(ps.particleCount, 4, 5);
    }

    [Fact]
    public void ParticlesMoveAgeAndTakeTheirSizeAndColourOverLife()
    {
        ParticleSystem ps = System(p =>
        {
            // Without a shape, particles start at the origin and fly along +z, which makes the
            // position predictable.
            p.shape.enabled = false;
            p.main.startSpeed = 2f;
            p.main.startSize = 0.5f;
            // With a limit of one and a lifetime of 1 s, the particle in the buffer is sure to be
            // the one from the first step.
            p.main.maxParticles = 1;
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = KeyframeCurve.Linear(0f, 1f, 1f, 3f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = new ParticleGradient(new ParticleColorKey(0f, new Color(1, 1, 1, 1)), new ParticleColorKey(1f, new Color(1, 0, 0, 0)));
        });

        Frames(6);

        var buffer = new Particle[4];
        Assert.Equal(1, ps.GetParticles(buffer));
        Particle p = buffer[0];
        // Emitted during the first step at the origin, flying along +z at 2 units a second for 0.5 s since.
        Assert.Equal(0.5f, p.age, 4);
        Assert.Equal(new Vector3(0, 0, 1f), p.position);
        // At half its life the curve from 1 to 3 gives 2, which multiplies the start size of 0.5.
        Assert.Equal(1f, p.size, 4);
        Assert.Equal(0.5f, p.color.g, 4);
        Assert.Equal(0.5f, p.color.a, 4);
    }

    [Fact]
    public void GravityPullsAndTheConeSpreadsWithinItsAngle()
    {
        ParticleSystem ps = System(p =>
        {
            p.main.startSpeed = 1f;
            p.main.gravityModifier = 1f;
            p.shape.angle = 30f;
            p.shape.radius = 0.5f;
            p.emission.rateOverTime = 100f;
        });

        Frames(1);

        var buffer = new Particle[100];
        int n = ps.GetParticles(buffer);
        Assert.InRange(n, 9, 10);
        for (int i = 0; i < n; i++)
        {
            Particle p = buffer[i];
            // Undo the fall to get the velocity it left with: at most 30 degrees off +z, at speed 1.
            Vector3 start = p.velocity + new Vector3(0f, 9.81f * p.age, 0f);
            // The extra 0.01 degrees allows for rounding at the cone's edge.
            Assert.InRange(Vector3.Angle(Vector3.forward, start), 0f, 30.01f);
            Assert.Equal(1f, start.magnitude, 3);
            // A particle born at the very end of the step has age 0 and has not been pulled yet.
            Assert.True(p.age <= 0f || p.velocity.y < start.y);
        }
    }

    [Fact]
    public void SwitchingTheObjectOffClearsAndOnPlaysAgain()
    {
        ParticleSystem ps = System();
        Frames(3);
        ps.sceneObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.sceneObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Frames(2);
        // The count starts again from nothing: 2 after two frames, not the 3 from before plus 2.
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void PlayAndStopReachTheChildSystems()
    {
        ParticleSystem parent = System(play: false);
        ParticleSystem child = System(play: false);
        child.transform.SetParent(parent.transform, false);

        parent.Play();
        Assert.True(child.isPlaying);
        // Passing false stops the parent alone; without an argument the call reaches the children
        // as well.
        parent.Stop(false);
        Assert.True(child.isPlaying);
        parent.Stop();
        Assert.False(child.isPlaying);
    }

    /// <summary>
    /// Reads the first particle through a buffer of one. Callers need a living particle, since an
    /// unfilled buffer would give the zero vector.
    /// </summary>
    private static Vector3 FirstPosition(ParticleSystem ps)
    {
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        return buffer[0].position;
    }
}
