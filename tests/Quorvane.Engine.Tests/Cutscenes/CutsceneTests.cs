/*
 * Drives cutscenes frame by frame and checks which clip callbacks run, in what order and at what
 * local time. The helpers build the hierarchy of cutscene, group, track and clip out of scene
 * objects, and the probe clips write their calls into one shared list. Expected values follow from
 * the 0.02 s frame: the time advances by that much per Step and is held at the end of a clip or
 * section. Later tests cover the bundled clip kinds and helpers for positions, polylines, easing,
 * cameras and object search.
 */
using Quorvane.Engine.Cutscenes;

namespace Quorvane.Engine.Tests.Cutscenes;

/// <summary>The timeline runtime on a headless host (frames of 0.02 s): clip calls, wrap modes, sections, stop and missing actors.</summary>
public sealed class CutsceneTests : HostedTest
{
    /// <summary>Records its calls as "name:call@local time".</summary>
    private sealed class Probe : CutsceneClip
    {
        public List<string> Calls;

        public override void OnEnter() => Calls.Add(name + ":enter");
        /// <summary>
        /// Rounding to three places hides float error in the accumulated time, so the entries can
        /// be compared as exact strings.
        /// </summary>
        public override void OnUpdate(float localTime) => Calls.Add(name + ":update@" + MathF.Round(localTime, 3));
        public override void OnExit() => Calls.Add(name + ":exit");
        /// <summary>
        /// Called when a clip is left through its start while the time runs backwards; OnExit
        /// belongs to leaving through the end.
        /// </summary>
        public override void OnReverse() => Calls.Add(name + ":reverse");
    }

    /// <summary>A clip kind that works its length out instead of storing it.</summary>
    private sealed class WorkedOut : CutsceneClip
    {
        public float Worked;

        /// <summary>
        /// Overrides the length, so a timeline must ask the property and cannot rely on a stored
        /// duration.
        /// </summary>
        public override float length => Worked;
    }

    /// <summary>
    /// A probe of the kind that acts on the group's actor, used to show that nothing is entered
    /// once that actor is gone.
    /// </summary>
    private sealed class ActorProbe : ActorActionClip
    {
        public List<string> Calls;

        public override void OnEnter() => Calls.Add(name + ":enter");
    }

    public sealed class Listener : ScriptBehaviour
    {
        public readonly List<string> Heard = new();

        public void Say(string text) => Heard.Add(text);
    }

    /// <summary>
    /// Shared by the probes of a test, so it also records the order between clips. xUnit creates a
    /// new instance for each test, so it starts empty.
    /// </summary>
    private readonly List<string> m_calls = new();

    /// <summary>
    /// The parent link is the only connection made between the parts of a timeline. Passing false
    /// keeps the local position, so a child sits at its parent's origin.
    /// </summary>
    private static T Child<T>(Transform parent, string name) where T : Component
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Builds a cutscene with one group and one track and hands out the track for clips to be
    /// added. A length of 0 leaves the end to be worked out from the clips. Without an actor the
    /// group still plays, unlike a group whose actor was destroyed.
    /// </summary>
    private Cutscene Timeline(float length, out CutsceneTrack track, SceneObject actor = null)
    {
        var cutscene = new SceneObject("cutscene").AddComponent<Cutscene>();
        cutscene.length = length;
        var group = Child<CutsceneGroup>(cutscene.transform, "group");
        group.actor = actor;
        track = Child<CutsceneTrack>(group.transform, "track");
        return cutscene;
    }

    /// <summary>
    /// Sets Calls before playback, because the callbacks write to it without a null check.
    /// </summary>
    private Probe Clip(CutsceneTrack track, string name, float start, float duration)
    {
        Probe p = Child<Probe>(track.transform, name);
        p.Calls = m_calls;
        p.startTime = start;
        p.duration = duration;
        return p;
    }

    [Fact]
    public void ClipsAreEnteredUpdatedAndLeftAsTheTimeCrossesThemThenTheCutsceneStops()
    {
        Cutscene c = Timeline(0.09f, out CutsceneTrack track);
        Clip(track, "a", 0f, 0.05f);
        Clip(track, "b", 0.05f, 0.02f);
        var order = new List<string>();
        c.OnStop = () => order.Add("stop");
        c.Play();
        // The time runs 0.02, 0.04, 0.06, 0.08 and then past 0.09, so the sixth frame must add
        // nothing. At 0.06 clip a gets a last update held at its end, 0.05, and exits before b is
        // entered at local time 0.01.
        Step(6);
        Assert.Equal(new[]
        {
            "a:enter", "a:update@0.02", "a:update@0.04", "a:update@0.05", "a:exit",
            "b:enter", "b:update@0.01", "b:update@0.02", "b:exit",
        }, m_calls);
        Assert.False(c.isPlaying);
        Assert.Equal(new[] { "stop" }, order);
        // The time rests on the stored length, not on the 0.10 that the fifth frame would reach.
        Assert.Equal(0.09f, c.currentTime, 5);
    }

    [Fact]
    public void WithoutAStoredLengthTheTimelineLastsUntilItsClipsWorkedOutLengthsEnd()
    {
        Cutscene c = Timeline(0f, out CutsceneTrack track);
        WorkedOut clip = Child<WorkedOut>(track.transform, "walk");
        clip.startTime = 0.02f;
        clip.Worked = 0.1f;
        c.Play();
        // The clip ends at 0.02 + 0.1 = 0.12. Five frames reach 0.10, still playing; two more pass
        // the end, and the time is held at 0.12.
        Step(5);
        Assert.True(c.isPlaying);
        Step(2);
        Assert.False(c.isPlaying);
        Assert.Equal(0.12f, c.currentTime, 5);
    }

    [Fact]
    public void ASectionPlaysItsStretchAndCompletesAfterTheStop()
    {
        Cutscene c = Timeline(1f, out CutsceneTrack track);
        c.sections.Add(new CutsceneSection { name = "middle", start = 0.4f, end = 0.5f });
        // Lies wholly before the section, so starting at 0.4 must neither enter it nor catch up on
        // it.
        Clip(track, "early", 0.1f, 0.1f);
        Clip(track, "inside", 0.42f, 0.02f);
        var order = new List<string>();
        c.OnStop = () => order.Add("stop");
        c.PlaySection("middle", CutsceneWrap.Once, () => order.Add("complete"));
        Step(8);
        // The first frame lands on 0.42, the clip's start, and the second on 0.44, its end, where
        // it is updated once more and left.
        Assert.Equal(new[] { "inside:enter", "inside:update@0", "inside:update@0.02", "inside:exit" }, m_calls);
        Assert.Equal(new[] { "stop", "complete" }, order);
        // An unknown name warns and leaves the cutscene stopped; it does not fall back to the
        // whole timeline.
        c.PlaySection("missing", CutsceneWrap.Once);
        Assert.False(c.isPlaying);
        Assert.True(Log.Contains(LogType.Warning, "no section 'missing'"));
    }

    [Fact]
    public void LoopStartsAgainAndPingPongReversesTheClipsOnTheWayBack()
    {
        Cutscene loop = Timeline(0.06f, out CutsceneTrack t1);
        Clip(t1, "l", 0f, 0.02f);
        loop.PlaySection("", CutsceneWrap.Loop);
        loop.sections.Add(new CutsceneSection { name = "all", start = 0f, end = 0.06f });
        loop.PlaySection("all", CutsceneWrap.Loop);
        // Three frames make one round of 0.06 s, so the clip is entered in frames 1, 4 and 7.
        Step(7);
        Assert.Equal(3, m_calls.Count(s => s == "l:enter"));
        Assert.True(loop.isPlaying);
        loop.Stop();
        // Both cutscenes write to the same list, so the first must be stopped and its entries
        // cleared before the second is checked.
        m_calls.Clear();

        Cutscene ping = Timeline(0.06f, out CutsceneTrack t2);
        Clip(t2, "p", 0.01f, 0.02f);
        ping.sections.Add(new CutsceneSection { name = "all", start = 0f, end = 0.06f });
        ping.PlaySection("all", CutsceneWrap.PingPong);
        Step(6);
        // Forward, the clip is entered at 0.02 and left at 0.04. On the way back it gets an update
        // but no second enter, and ends with reverse in place of exit.
        Assert.Equal(new[] { "p:enter", "p:update@0.01", "p:update@0.02", "p:exit", "p:update@0.01", "p:reverse" }, m_calls);
        Assert.True(ping.isPlaying);
    }

    [Fact]
    public void AGroupWhoseActorIsGoneIsSkippedAndTheOthersPlay()
    {
        var actor = new SceneObject("hero");
        Cutscene c = Timeline(0.1f, out CutsceneTrack track, actor);
        ActorProbe gone = Child<ActorProbe>(track.transform, "gone");
        // Set although no call is expected, so that a wrong enter shows as an entry in the list
        // and not as a null reference.
        gone.Calls = m_calls;
        var other = Child<CutsceneGroup>(c.transform, "camera group");
        var otherTrack = Child<CutsceneTrack>(other.transform, "shots");
        Clip(otherTrack, "shot", 0f, 0.02f);
        // Destroyed before Play, so the group holds a reference that is set but equals null.
        Object.DestroyNow(actor);
        c.Play();
        Step(6);
        Assert.DoesNotContain("gone:enter", m_calls);
        Assert.Contains("shot:enter", m_calls);
        // One warning for the whole playback, not one per frame. The quotes keep the match from
        // also accepting 'camera group'.
        Assert.Single(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'group'"));
        Assert.False(c.isPlaying);
    }

    [Fact]
    public void AMessageClipSendsItsTextToTheActorsComponents()
    {
        var actor = new SceneObject("hero");
        Listener listener = actor.AddComponent<Listener>();
        Cutscene c = Timeline(0.1f, out CutsceneTrack track, actor);
        TextMessageClip say = Child<TextMessageClip>(track.transform, "say");
        say.startTime = 0.03f;
        say.messageName = "Say";
        say.value = "hello";
        // No component has this method; the message must be dropped without an error in the log.
        TextMessageClip nobody = Child<TextMessageClip>(track.transform, "nobody");
        nobody.messageName = "NoSuchMethod";
        c.Play();
        Step(6);
        Assert.Equal(new[] { "hello" }, listener.Heard);
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void ALegacyClipPlaysOnTheActorAndStopsWhenReversed()
    {
        var actor = new SceneObject("dancer");
        var animation = actor.AddComponent<Quorvane.Engine.Animation.LegacyAnimation>();
        var clip = new Quorvane.Engine.Animation.AnimationClip();
        // The curve lasts one second, far longer than the frames stepped here, so the animation
        // cannot end by itself and only the reversal can stop it.
        clip.SetCurve("", typeof(Transform), "localPosition.x", Quorvane.Engine.Animation.KeyframeCurve.Linear(0f, 0f, 1f, 1f));
        animation.AddClip(clip, "wave");
        Cutscene c = Timeline(0.1f, out CutsceneTrack track, actor);
        PlayLegacyClip play = Child<PlayLegacyClip>(track.transform, "play");
        play.clipName = "wave";
        play.startTime = 0.02f;
        play.duration = 0.02f;
        c.sections.Add(new CutsceneSection { name = "all", start = 0f, end = 0.1f });
        c.PlaySection("all", CutsceneWrap.PingPong);
        Step(2);
        Assert.True(animation.IsPlaying("wave"));
        // Eleven frames in all: five forward to 0.1 and five back to 0, which crosses the clip's
        // start at 0.02 in reverse.
        Step(9);
        Assert.False(animation.IsPlaying("wave"));
    }

    [Fact]
    public void APositionInAnObjectsSpaceFollowsThatObject()
    {
        var actor = new SceneObject("hero");
        actor.transform.position = new Vector3(10f, 0f, 0f);
        Cutscene c = Timeline(1f, out CutsceneTrack track, actor);
        // Actor and cutscene are moved along different axes, so each result shows which origin was
        // added to (1, 0, 0).
        c.transform.position = new Vector3(0f, 5f, 0f);
        Probe clip = Clip(track, "clip", 0f, 1f);
        Assert.Equal(new Vector3(11f, 0f, 0f), new PositionParameter(Vector3.right, PositionSpace.Actor).ToWorld(clip));
        Assert.Equal(new Vector3(1f, 5f, 0f), new PositionParameter(Vector3.right, PositionSpace.Cutscene).ToWorld(clip));
        Assert.Equal(Vector3.right, new PositionParameter(Vector3.right).ToWorld(clip));
        // The clip's own transform parent sits at (0, 5, 0) with the cutscene, yet that offset is
        // not added: Parent does not mean the clip's place in the timeline. The actor has no
        // parent here.
        Assert.Equal(Vector3.right, new PositionParameter(Vector3.right, PositionSpace.Parent).ToWorld(clip));
    }

    [Theory]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(0.25f, 2f, 0f)]
    [InlineData(0.75f, 4f, 2f)]
    [InlineData(1.5f, 4f, 4f)]
    public void PolylinePointsMoveByLengthAndClampAtTheEnds(float fraction, float x, float z)
    {
        // Two legs of 4 units, 8 in total. A fraction of 0.75 is 6 units along: the whole first
        // leg and 2 units of the second, giving (4, 0, 2). Fractions below 0 and above 1 stay on
        // the first and last point.
        var points = new[] { Vector3.zero, new Vector3(4f, 0f, 0f), new Vector3(4f, 0f, 4f) };
        Assert.Equal(8f, Polyline.Length(points));
        Assert.Equal(new Vector3(x, 0f, z), Polyline.PointAt(points, fraction));
    }

    [Theory]
    [InlineData(0.25f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.875f)]
    public void QuadraticInOutEasesRotationsAtTheEasedFraction(float t, float eased)
    {
        // The first half follows 2t², so 0.25 gives 0.125; the second mirrors it as 1 - 2(1 - t)²,
        // so 0.75 gives 0.875. Rotations are blended by linear interpolation at that eased
        // fraction, which a spherical blend would not match.
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0f, 90f, 0f);
        Quaternion q = CutsceneEasing.Ease(EaseKind.QuadInOut, from, to, t);
        Assert.Equal(Quaternion.LerpUnclamped(from, to, eased), q);
        Assert.Equal(eased, CutsceneEasing.Ease(EaseKind.QuadInOut, t), 5);
    }

    [Fact]
    public void TheDirectorCameraIsFoundAmongInactiveObjectsAndShotsCutToTheirs()
    {
        var first = new SceneObject("director");
        first.AddComponent<DirectorCamera>();
        first.SetActive(false);
        // Checked while this is the only director camera in the test, and inactive, so the lookup
        // must include inactive objects.
        Assert.Same(first, Cutscene.CurrentDirectorCamera.sceneObject);
        var second = new SceneObject("close-up");
        DirectorCamera closeUp = second.AddComponent<DirectorCamera>();
        // Starts inactive while the first is active, so the cut has to switch both objects over.
        second.SetActive(false);
        first.SetActive(true);
        Cutscene c = Timeline(0.1f, out CutsceneTrack track);
        CameraShotClip shot = Child<CameraShotClip>(track.transform, "cut");
        shot.shotCamera = closeUp;
        shot.startTime = 0.02f;
        c.Play();
        // The second frame reaches 0.04, past the shot's start at 0.02.
        Step(2);
        Assert.Same(closeUp, Cutscene.CurrentDirectorCamera);
        Assert.True(second.activeSelf);
        Assert.False(first.activeSelf);
    }

    [Fact]
    public void DescendantsAreSearchedDepthFirstWithOrWithoutInactiveOnes()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.transform.SetParent(root.transform, false);
        var hidden = new SceneObject("target");
        hidden.transform.SetParent(a.transform, false);
        hidden.SetActive(false);
        var b = new SceneObject("target");
        b.transform.SetParent(root.transform, false);
        // The inactive target under a comes before its namesake b, because a's subtree is searched
        // before root's next child. Leaving out inactive objects makes b the first match.
        Assert.Same(hidden, SceneObjectSearch.FindDescendant(root, "target", true));
        Assert.Same(b, SceneObjectSearch.FindDescendant(root, "target", false));
        // The search covers descendants only, so the object it starts from is not a match for its
        // own name.
        Assert.Null(SceneObjectSearch.FindDescendant(root, "root", true));
    }
}
