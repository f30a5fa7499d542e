/*
 * Plays a clip through UIPlayAnimation on a headless engine and checks when a play ends and which
 * pose it leaves. Node builds and configures the object, Frames advances the engine by fixed
 * steps, and the tests read isPlaying and the rectangle after each step. The tests swap the global
 * Debug.Sink for a memory log, which Dispose must put back.
 */
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>The UI clip player over a one-second clip that slides its node right by 100, in quarter-second frames.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIPlayAnimationTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.Create(new EngineOptions { Headless = true, LogFile = "" });
    /// <summary>
    /// Field initialisers run in order, so this holds the sink in place after the host was created,
    /// and that is the one Dispose restores.
    /// </summary>
    private readonly ILogSink m_saved = Debug.Sink;
    private readonly MemoryLogSink m_log = new();

    public UIPlayAnimationTests() => Debug.Sink = m_log;

    public void Dispose()
    {
        Debug.Sink = m_saved;
        m_host.Dispose();
    }

    /// <summary>
    /// The node stays inactive until setUp has run, so the awake, enable and start switches are
    /// already set when activation wakes the player. The clip moves x from 0 to 100 and the width
    /// from 50 to 150 over one second.
    /// </summary>
    private static (SceneObject, UIPlayAnimation) Node(Action<UIPlayAnimation> setUp, bool withAnimation = true)
    {
        var node = new SceneObject("node", typeof(RectTransform));
        node.SetActive(false);
        ((RectTransform)node.transform).sizeDelta = new Vector2(50, 20);
        if (withAnimation)
        {
            var clip = new AnimationClip { name = "slide" };
            clip.SetCurve("", typeof(RectTransform), "anchoredPosition.x", KeyframeCurve.Linear(0f, 0f, 1f, 100f));
            clip.SetCurve("", typeof(RectTransform), "sizeDelta.x", KeyframeCurve.Linear(0f, 50f, 1f, 150f));
            node.AddComponent<LegacyAnimation>().clip = clip;
        }
        UIPlayAnimation player = node.AddComponent<UIPlayAnimation>();
        setUp?.Invoke(player);
        node.SetActive(true);
        return (node, player);
    }

    /// <summary>
    /// Four frames of 0.25 s cover the whole clip.
    /// </summary>
    private void Frames(int n) => m_host.RunFrames(n, 0.25f);

    [Fact]
    public void AForwardPlayOnAwakeEndsWhenTheTimeComesBackToZero()
    {
        var (node, player) = Node(p => p.playWhenAwake = true);
        Assert.False(player.UIAnim.playAutomatically);
        Assert.Equal("slide", player.UIAnimName);
        Assert.Equal(1f, player.clipTime);
        Assert.True(player.isPlaying);

        var playing = new List<bool>();
        for (int i = 0; i < 7; i++)
        {
            Frames(1);
            playing.Add(player.isPlaying);
        }

        // Times seen in Update: 0, .25, .5, .75, 1, 0 (the end), then idle.
        Assert.Equal(new[] { true, true, true, true, true, false, false }, playing);
        // The time is back at 0, yet the node stays at the clip's last pose because resetWhenEnd
        // is off.
        Assert.Equal(100f, ((RectTransform)node.transform).anchoredPosition.x, 3);
    }

    [Fact]
    public void AReversePlayStartsAtTheEndAndEndsWhenTheTimeComesBackToTheLength()
    {
        var (node, player) = Node(p =>
        {
            p.direction = UIAnimPlayDirection.Reverse;
            p.playWhenStart = true;
        });

        var playing = new List<bool>();
        var xs = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            Frames(1);
            playing.Add(player.isPlaying);
            xs.Add(((RectTransform)node.transform).anchoredPosition.x);
        }

        // Times seen in Update: 1, .75, .5, .25, 0, 1 (the end).
        Assert.Equal(new[] { true, true, true, true, true, false, false }, playing);
        // Each x is read after the frame's animation step, so it is one step ahead of the time
        // Update saw: Update sees 1 and the node is then at 75.
        Assert.Equal(new[] { 75f, 50f, 25f, 0f, 0f, 0f, 0f }, xs.Select(x => MathF.Round(x, 3)));
        Assert.Equal(-1f, player.animState.speed);
    }

    [Fact]
    public void ResetWhenEndPutsBackThePoseStoredAtCreationEvenAfterAnotherScriptMovedTheNode()
    {
        var (node, player) = Node(p =>
        {
            p.resetWhenEnd = true;
            p.playWhenEnable = true;
        });
        var rect = (RectTransform)node.transform;
        Vector3 start = rect.localPosition;
        // Two frames and the later five make seven, enough for the play to end in the sixth. The
        // scale is changed in the middle of the play, so getting one back shows that the stored
        // pose was used and not the pose at the end.
        Frames(2);
        rect.localScale = new Vector3(3, 3, 3);
        Frames(5);

        Assert.False(player.isPlaying);
        Assert.Equal(start, rect.localPosition);
        Assert.Equal(Vector3.one, rect.localScale);
        Assert.Equal(new Vector2(50, 20), rect.sizeDelta);
    }

    [Fact]
    public void APlayOverARunningPlayStartsOverAndDoesNotEndAtOnce()
    {
        var (_, player) = Node(p => p.playWhenAwake = true);
        Frames(2);

        // A forward play ends when its time returns to 0, and a restart also sets the time to 0,
        // so the player must not take its own restart for the end. After one more frame the time
        // is 0.25; without the restart it would be 0.75.
        player.PlayTween();
        Frames(1);

        Assert.True(player.isPlaying);
        Assert.Equal(0.25f, player.animState.time, 4);
    }

    [Fact]
    public void PointerSwitchesPlayAndMissingPartsAreReported()
    {
        var (_, player) = Node(p => p.playWhenOnPointDown = true);
        // Only the pointer-down switch is set, so a pointer-up must start nothing.
        player.OnPointerUp(null);
        Assert.False(player.isPlaying);
        player.OnPointerDown(null);
        Assert.True(player.isPlaying);

        var (_, bare) = Node(null, withAnimation: false);
        bare.PlayTween();
        Assert.True(m_log.Contains(LogType.Error, "Animation组件错误！！！"));

        // The node has a clip named "slide", so this name matches nothing: the play is refused
        // with an error. The log is shared with the case above, and the message tells the two
        // apart.
        var (_, unnamed) = Node(p => p.m_UIAnimName = "nothing");
        unnamed.PlayTween();
        Assert.True(m_log.Contains(LogType.Error, "动画名字错误！！！"));
        Assert.False(unnamed.isPlaying);
    }
}
