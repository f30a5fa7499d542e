/*
 * Exercises name-based scheduling on a script behaviour, by the frame numbers at which its methods
 * run. The constructor puts a Ticker on a scene object; tests schedule its Tick or Ring by name,
 * advance the hosted loop with Step and compare the recorded Time.frameCount values. Frames last
 * 0.02 s of game time, so a due time maps directly to a frame number.
 */
namespace Quorvane.Engine.Tests;

public sealed class ScheduleTests : HostedTest
{
    public sealed class Ticker : ScriptBehaviour
    {
        public readonly List<int> Ticks = new();
        public readonly List<int> Once = new();

        private void Tick() => Ticks.Add(Time.frameCount);
        public void Ring() => Once.Add(Time.frameCount);

        protected override void Update()
        {
            // The scheduled calls run after Update and before LateUpdate, so this one is recorded
            // in frame 1.
            if (Time.frameCount == 1) InvokeByName("Ring", 0f);
        }

        protected override void LateUpdate()
        {
            // Frame 1's pass is already over here, so a zero delay waits for the pass of frame 2.
            if (Time.frameCount == 1) InvokeByName("Ring", 0f);
        }
    }

    private readonly Ticker m_t;

    public ScheduleTests() => m_t = new SceneObject("t").AddComponent<Ticker>();

    [Fact]
    public void DelayZeroRunsInThisFramesPassWhenMadeBeforeIt()
    {
        Step(2);
        Assert.Equal(new[] { 1, 2 }, m_t.Once);
        Assert.False(m_t.IsScheduled("Ring"));
    }

    [Fact]
    public void RepeatsOnGameTimeAtMostOncePerFrame()
    {
        m_t.RepeatByName("Tick", 0.04f, 0.06f);
        Step(10);
        // due at 0.04, 0.10, 0.16: frames 2, 5 and 8 at 0.02 s per frame
        Assert.Equal(new[] { 2, 5, 8 }, m_t.Ticks);
        m_t.Ticks.Clear();
        m_t.RepeatByName("Tick", 0f, 0.001f);
        Step(3);
        // The first repetition is still alive and falls due at 0.22 s, hence the second 11. The
        // 0.001 s one runs once a frame and never catches up.
        Assert.Equal(new[] { 11, 11, 12, 13 }, m_t.Ticks);
    }

    [Fact]
    public void CancelEndsEveryRepetitionOfTheName()
    {
        m_t.RepeatByName("Tick", 0f, 0.02f);
        m_t.RepeatByName("Tick", 0f, 0.02f);
        Step();
        Assert.Equal(2, m_t.Ticks.Count);
        Assert.True(m_t.IsScheduled());
        m_t.CancelByName("Tick");
        Assert.False(m_t.IsScheduled("Tick"));
        Step(3);
        Assert.Equal(2, m_t.Ticks.Count);
    }

    [Fact]
    public void SchedulesRunWhileDisabledAndSkipWhileInactive()
    {
        m_t.RepeatByName("Tick", 0f, 0.02f);
        m_t.enabled = false;
        Step(2);
        Assert.Equal(2, m_t.Ticks.Count);
        m_t.sceneObject.SetActive(false);
        Step(2);
        Assert.Equal(2, m_t.Ticks.Count);
        m_t.sceneObject.SetActive(true);
        Step();
        // Calls missed while inactive are dropped: one step adds one tick.
        Assert.Equal(3, m_t.Ticks.Count);
        Object.DestroyNow(m_t.sceneObject);
        Step(2);
        Assert.Equal(3, m_t.Ticks.Count);
    }

    [Fact]
    public void MissingMethodLogsAndSchedulesNothing()
    {
        m_t.InvokeByName("NoSuchMethod", 0f);
        Assert.False(m_t.IsScheduled());
        Assert.True(Log.Contains(LogType.Error, "NoSuchMethod"));
    }
}
