/*
 * Checks how an Animator moves between states, reads its parameters and poses its object. The
 * constructor builds one controller and puts an Animator that uses it on a new object; xUnit
 * creates the class anew for each test, so no state carries over. Tests set parameters, run frames
 * through the host, then read the current state and localPosition.y. A parameter takes effect on
 * the next frame, while Play and Rebind act at once, so the order of setter, frames and assertion
 * matters.
 */
using Quorvane.Engine.Animation;

namespace Quorvane.Engine.Tests.Animation;

/// <summary>Animator cuts between the states of a controller, in frames of a tenth of a second.</summary>
public sealed class AnimatorTests : HostedTest
{
    private const float Tenth = 0.1f;

    /// <summary>
    /// The curve is a straight line from 0 up to the target, so the y position shows how far the
    /// clip has played: 0.4 s into a 0.5 s clip that climbs to 10 gives 8.
    /// </summary>
    private static AnimationClip Clip(string name, float length, float to)
    {
        var clip = new AnimationClip { name = name };
        clip.SetCurve("", typeof(Transform), "localPosition.y", KeyframeCurve.Linear(0f, 0f, length, to));
        return clip;
    }

    private readonly AnimatorController m_controller = new() { name = "lights", defaultState = "Idle" };
    private readonly Animator m_animator;

    public AnimatorTests()
    {
        m_controller.AddParameter("flash", AnimatorParameterType.Trigger);
        m_controller.AddParameter("lit", AnimatorParameterType.Bool);
        m_controller.AddParameter("power", AnimatorParameterType.Float).defaultFloat = 0.5f;
        m_controller.AddParameter("level", AnimatorParameterType.Int);
        m_controller.AddState("Idle", Clip("idle", 1f, 1f), loop: true);
        m_controller.AddState("Flash", Clip("flash", 0.5f, 10f));
        m_controller.AddState("Lit", Clip("lit", 1f, 5f));
        // A state may have no clip: its length then reads 0 and animationClips leaves it out.
        m_controller.AddState("Strong", null);
        m_controller.AddTransition("Idle", "Flash").AddCondition(AnimatorConditionMode.If, 0f, "flash");
        m_controller.AddTransition("Flash", "Idle").hasExitTime = true;
        // The list keeps the order of the AddTransition calls, so index 1 is the Flash to Idle
        // transition added just above. Adding another one earlier would shift it.
        m_controller.transitions[1].exitTime = 1f;
        m_controller.AddTransition("Idle", "Lit").AddCondition(AnimatorConditionMode.If, 0f, "lit");
        // A null source makes the transition open from any state. Its two conditions must hold
        // together: power above 2 and level equal to 3.
        AnimatorTransition strong = m_controller.AddTransition(null, "Strong");
        strong.AddCondition(AnimatorConditionMode.Greater, 2f, "power");
        strong.AddCondition(AnimatorConditionMode.Equals, 3f, "level");
        var o = new SceneObject("lamp");
        m_animator = o.AddComponent<Animator>();
        m_animator.runtimeAnimatorController = m_controller;
    }

    private void Frames(int n) => Host.RunFrames(n, Tenth);

    private bool In(string state) => m_animator.GetCurrentStateInfo(0).IsName(state);

    [Fact]
    public void ItStartsInTheDefaultStateAndLoopsIt()
    {
        Frames(15);

        AnimatorStateInfo info = m_animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Idle"));
        // normalizedTime keeps counting across loops, so 1.5 s of a 1 s clip reads 1.5, while the
        // pose below uses the wrapped time of 0.5.
        Assert.Equal(1.5f, info.normalizedTime, 4);
        Assert.Equal(1f, info.length);
        Assert.Equal(Animator.StringToHash("Idle"), info.shortNameHash);
        Assert.Equal(0.5f, m_animator.transform.localPosition.y, 4);
        Assert.Equal(0.5f, m_animator.GetFloat("power"));
    }

    [Fact]
    public void ATriggerCutsOnceAndIsUsedUpThenExitTimeCutsBack()
    {
        Frames(3);
        m_animator.SetTrigger("flash");
        Assert.True(m_animator.GetBool("flash"));

        Frames(1);
        Assert.True(In("Flash"));
        Assert.False(m_animator.GetBool("flash"));
        // The frame that cuts does not advance the new state, so the four frames that follow bring
        // it to 0.4 s and not 0.5 s.
        Assert.Equal(0f, m_animator.GetCurrentStateInfo(0).normalizedTime);

        Frames(4);
        Assert.True(In("Flash"));
        Assert.Equal(8f, m_animator.transform.localPosition.y, 3);
        Frames(1);
        // Exit time 1 is reached at 0.5 s: back to Idle, which does not fire again without a new trigger.
        Assert.True(In("Idle"));
        Frames(10);
        Assert.True(In("Idle"));
    }

    [Fact]
    public void BoolAndNumberConditionsAndTheAnyStateTransition()
    {
        m_animator.SetBool("lit", true);
        Frames(1);
        Assert.True(In("Lit"));
        // Twenty frames are 2 s, twice the clip's length. Without loop the state stays current and
        // holds its end pose.
        Frames(20);
        Assert.True(In("Lit"));
        Assert.Equal(5f, m_animator.transform.localPosition.y, 4);

        m_animator.SetFloat("power", 3f);
        Frames(1);
        // Power passes its condition, but level is still 0, so the transition stays shut.
        Assert.True(In("Lit"));
        m_animator.SetInteger("level", 3);
        Frames(1);
        Assert.True(In("Strong"));
        // The any-state transition does not restart the state it leads to.
        Frames(3);
        Assert.True(In("Strong"));
        Assert.Equal(0f, m_animator.GetCurrentStateInfo(0).length);
    }

    [Fact]
    public void SpeedPlayAndRebind()
    {
        m_animator.speed = 2f;
        Frames(1);
        Assert.Equal(0.2f, m_animator.GetCurrentStateInfo(0).normalizedTime, 4);

        m_animator.Play("Lit", 0, 0.5f);
        Assert.True(In("Lit"));
        // Play poses the object without a frame in between: halfway to 5 is 2.5.
        Assert.Equal(2.5f, m_animator.transform.localPosition.y, 4);
        m_animator.Play("Nowhere");
        Assert.True(Log.Contains(LogType.Warning, "no state named \"Nowhere\""));
        Assert.True(In("Lit"));

        // Moved off its default of 0.5 so that Rebind has a value to put back.
        m_animator.SetFloat("power", 9f);
        m_animator.Rebind();
        Assert.True(In("Idle"));
        Assert.Equal(0.5f, m_animator.GetFloat("power"));
        Assert.Equal(new[] { "idle", "flash", "lit" }, m_controller.animationClips.Select(c => c.name));
    }

    [Fact]
    public void UnknownParametersAreReportedAndChangeNothing()
    {
        m_animator.SetTrigger("lightani4");
        // The parameter exists but is a Float, so the integer setter logs a warning and leaves 0.5
        // in place.
        m_animator.SetInteger("power", 2);

        Assert.True(Log.Contains(LogType.Warning, "parameter \"lightani4\" does not exist"));
        Assert.True(Log.Contains(LogType.Warning, "parameter \"power\" is a Float"));
        Assert.False(m_animator.GetBool("lightani4"));
        Assert.Equal(0.5f, m_animator.GetFloat("power"));
    }

    [Fact]
    public void ADisabledAnimatorHolds()
    {
        Frames(2);
        m_animator.enabled = false;
        Frames(5);

        // The two frames before the switch count, the five after it do not.
        Assert.Equal(0.2f, m_animator.GetCurrentStateInfo(0).normalizedTime, 4);
    }
}
