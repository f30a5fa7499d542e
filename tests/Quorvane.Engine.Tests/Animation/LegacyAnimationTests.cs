/*
 * Checks the LegacyAnimation component: how its clip states advance, wrap, stop and rewind, and
 * which properties its curves write. Animated puts the component on a new object with a clip that
 * moves localPosition.x from 0 to 1 in one second, so x shows the sampled time. Tests start a
 * play, run quarter-second frames through the host, then read the state and the pose separately,
 * because a stopped play rewinds its time but leaves the pose as it was.
 */
using Quorvane.Engine.Animation;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.Animation;

/// <summary>Legacy animation headless, in frames of a quarter second against a clip one second long.</summary>
public sealed class LegacyAnimationTests : HostedTest
{
    private const float Quarter = 0.25f;

    /// <summary>Records, in Update (before the animation step), what the play looks like.</summary>
    public sealed class Watcher : ScriptBehaviour
    {
        public LegacyAnimation target;
        public readonly List<float> times = new();
        public readonly List<bool> playing = new();

        protected override void Update()
        {
            // Looked up by name, so the clip under test has to be registered as "move".
            ClipState s = target["move"];
            times.Add(s.time);
            playing.Add(s.enabled);
        }
    }

    /// <summary>
    /// Length and height are both 1, so the x position equals the clip time that was last sampled.
    /// </summary>
    private static AnimationClip Move(WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip { name = "move", wrapMode = mode };
        clip.SetCurve("", typeof(Transform), "localPosition.x", KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        return clip;
    }

    /// <summary>
    /// playAutomatically is off unless asked for, so a test controls the start itself with Play.
    /// </summary>
    private (SceneObject, LegacyAnimation) Animated(AnimationClip clip, bool auto = false)
    {
        var o = new SceneObject("animated");
        var anim = o.AddComponent<LegacyAnimation>();
        anim.playAutomatically = auto;
        anim.clip = clip;
        return (o, anim);
    }

    private void Frames(int n) => Host.RunFrames(n, Quarter);

    [Fact]
    public void AOncePlayHoldsItsEndPoseForOneStepThenStopsAndRewinds()
    {
        var (o, anim) = Animated(Move());
        var watcher = o.AddComponent<Watcher>();
        watcher.target = anim;
        Assert.True(anim.Play("move"));

        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            seen.Add(anim["move"].time);
        }

        // The fourth step lands on the end and shows it; the fifth finds the play finished,
        // switches it off and sets the time to 0. The pose is not sampled again, so x keeps 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0f, 0f }, seen);
        Assert.Equal(1f, o.transform.localPosition.x, 5);
        Assert.False(anim.isPlaying);
        // Update runs before the step: a script sees ..., L, 0 with the play still on at L.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 0f }, watcher.times);
        Assert.Equal(new[] { true, true, true, true, true, false }, watcher.playing);
    }

    /// <summary>
    /// With a negative speed the play ends at 0, and the rewind goes to the clip's length, so a
    /// further reverse play could start from there.
    /// </summary>
    [Fact]
    public void AReversePlayShowsZeroThenTheLength()
    {
        var (o, anim) = Animated(Move());
        ClipState state = anim["move"];
        // Set to the end before Play: from 0, a backward play would have nothing left to run.
        state.time = state.length;
        state.speed = -1f;
        anim.Play("move");

        var seen = new List<float>();
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            seen.Add(state.time);
            xs.Add(o.transform.localPosition.x);
        }

        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 1f, 1f }, seen);
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f, 0f, 0f }, xs);
        Assert.False(state.enabled);
    }

    /// <summary>
    /// Six frames are 1.5 s of a 1 s clip. Loop and PingPong let the time run on and wrap just the
    /// pose, to 1.5 - 1 or 2 - 1.5, both 0.5. ClampForever stops the time at the end but stays
    /// playing. Once has already stopped and rewound.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.5f, 0.5f, true)]
    [InlineData(WrapMode.PingPong, 1.5f, 0.5f, true)]
    [InlineData(WrapMode.ClampForever, 1f, 1f, true)]
    [InlineData(WrapMode.Once, 0f, 1f, false)]
    public void WrapModesDecideWhatComesAfterTheEnd(WrapMode mode, float time, float x, bool playing)
    {
        var (o, anim) = Animated(Move(mode));
        anim.Play();

        Frames(6);

        Assert.Equal(time, anim["move"].time, 5);
        Assert.Equal(x, o.transform.localPosition.x, 5);
        Assert.Equal(playing, anim.isPlaying);
    }

    [Fact]
    public void ThePlayingAutomaticallyWaitsForTheFirstStepSoASiblingCanTurnItOff()
    {
        var (auto, _) = Animated(Move(), auto: true);
        var (held, heldAnim) = Animated(Move(), auto: true);
        // Cleared after the component was added but before any frame has run, so the start that
        // would come with the first step does not happen.
        heldAnim.playAutomatically = false;

        Frames(2);

        Assert.Equal(0.5f, auto.transform.localPosition.x, 5);
        Assert.Equal(0f, held.transform.localPosition.x);
        Assert.False(heldAnim.isPlaying);
    }

    [Fact]
    public void PlayStopsTheOtherStatesAndStopRewinds()
    {
        var (_, anim) = Animated(Move());
        var other = new AnimationClip { name = "other" };
        // This clip runs for 2 s, which its state reports as its length, and drives another
        // property than "move".
        other.SetCurve("", typeof(Transform), "localScale.y", KeyframeCurve.Linear(0f, 1f, 2f, 3f));
        // The state is known by the name given here, not by the clip's own name "other". Together
        // with the clip set in Animated that makes two.
        anim.AddClip(other, "grow");
        Assert.Equal(2, anim.GetClipCount());

        anim.Play("move");
        Frames(1);
        anim.Play("grow");
        Assert.False(anim.IsPlaying("move"));
        // Starting another clip does not just pause the first one: its time goes back to 0.
        Assert.Equal(0f, anim["move"].time);
        Frames(2);
        Assert.Equal(0.5f, anim["grow"].time, 5);
        Assert.Equal(2f, anim["grow"].length);

        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["grow"].time);
        // An unknown name makes Play return false with a warning, and the indexer returns null;
        // neither throws.
        Assert.False(anim.Play("missing"));
        Assert.True(Log.Contains(LogType.Warning, "no clip named \"missing\""));
        Assert.Null(anim["missing"]);
    }

    /// <summary>
    /// A script with a public float field, which a clip can drive by the field's name.
    /// </summary>
    public sealed class Glow : ScriptBehaviour
    {
        public float intensity;
    }

    /// <summary>
    /// A curve names its target by a path below the animated object, a component type and a
    /// property. Two frames bring the clip to its middle, so each linear curve should stand halfway
    /// between its ends.
    /// </summary>
    [Fact]
    public void CurvesDriveTheRegisteredPropertiesOfObjectsBelow()
    {
        var root = new SceneObject("root");
        var icon = new SceneObject("icon", typeof(RectTransform));
        icon.transform.SetParent(root.transform, false);
        var image = icon.AddComponent<Image>();
        var group = icon.AddComponent<CanvasGroup>();
        var glow = icon.AddComponent<Glow>();
        var badge = new SceneObject("badge");
        badge.transform.SetParent(icon.transform, false);

        var clip = new AnimationClip { name = "show" };
        clip.SetCurve("icon", typeof(RectTransform), "anchoredPosition.y", KeyframeCurve.Linear(0f, 0f, 1f, 40f));
        clip.SetCurve("icon", typeof(RectTransform), "sizeDelta.x", KeyframeCurve.Linear(0f, 100f, 1f, 200f));
        clip.SetCurve("icon", typeof(Image), "color.a", KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("icon", typeof(CanvasGroup), "alpha", KeyframeCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("icon", typeof(Glow), "intensity", KeyframeCurve.Linear(0f, 0f, 1f, 8f));
        // A curve value of 0 switches the object off. The path has two steps, as badge sits below
        // icon.
        clip.SetCurve("icon/badge", typeof(SceneObject), "active", KeyframeCurve.Constant(0f, 1f, 0f));
        // Addressed as Transform although the object carries a RectTransform; the curve still
        // finds it.
        clip.SetCurve("icon", typeof(Transform), "localEulerAngles.z", KeyframeCurve.Linear(0f, 0f, 1f, 90f));
        // No object has this path, and the play must carry on with the other curves.
        clip.SetCurve("icon/missing", typeof(Transform), "localScale.x", KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        // An unknown property is reported as soon as the curve is set, before any play.
        clip.SetCurve("", typeof(Transform), "radius", KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        Assert.True(Log.Contains(LogType.Warning, "Transform.radius is not an animatable property"));

        var anim = root.AddComponent<LegacyAnimation>();
        anim.AddClip(clip, "show");
        anim.Play("show");
        Frames(2);

        var rect = (RectTransform)icon.transform;
        Assert.Equal(20f, rect.anchoredPosition.y, 4);
        Assert.Equal(150f, rect.sizeDelta.x, 4);
        Assert.Equal(0.5f, image.color.a, 4);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(4f, glow.intensity, 4);
        Assert.False(badge.activeSelf);
        Assert.Equal(45f, icon.transform.localEulerAngles.z, 3);
        Assert.True(AnimatableProperties.IsAnimatable(typeof(Glow), "intensity"));
        Assert.False(AnimatableProperties.IsAnimatable(typeof(Glow), "name"));
    }

    [Fact]
    public void ClipStatesFollowTheFrameTimeAndTheirSpeed()
    {
        var (_, anim) = Animated(Move(WrapMode.Loop));
        anim.Play();
        anim["move"].speed = 0.5f;
        Time.timeScale = 2f;

        Frames(1);

        // One frame of 0.25 s, doubled by the time scale and halved by the state's speed, gives
        // 0.25 again.
        Assert.Equal(0.25f, anim["move"].time, 5);
        Assert.Equal(0.25f, anim["move"].normalizedTime, 5);
        Time.timeScale = 1f;
    }
}
