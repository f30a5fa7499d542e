/*
 * Checks when the tween components write to their target and what they write, by running a
 * headless scene in fixed frames and reading the target between them. The scale and alpha
 * components start a tween by themselves when added, with a wait of 0.25 s and a length of 2 s, so
 * 5 frames end the wait and 40 more end the tween. Tests that set their own values either call
 * Tweens.Stop on the node first or finish before that wait is over, and then start the tween with
 * GlidraPlay or PlayTween.
 */
using Quorvane.Engine;
using Quorvane.Engine.Tweening;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UI;

/// <summary>The designers' tween components on a headless host (frames of 0.05 s).</summary>
[Collection(EngineCollection.Name)]
public sealed class GlidraTweenTests
{
    [Fact]
    public void AScaleTweenWithTheInitialValuesGrowsFromZeroToOneInTwoSecondsAfterAQuarterSecondOnUnscaledTime()
    {
        using var scene = new HeadlessScene(0.05f);
        var node = new SceneObject("node");
        var tween = node.AddComponent<GlidraScaleTo>();
        // Halving the time scale tells the two clocks apart: 5 frames are 0.25 s of unscaled time
        // but only 0.125 s of scaled time, so a tween on scaled time would still be waiting at the
        // next check.
        Time.timeScale = 0.5f;
        try
        {
            scene.Step(4);
            // After 0.2 s the wait is still running and the node keeps its own scale; the start
            // value 0 is written only when the wait ends, at the fifth frame.
            Assert.Equal(Vector3.one, node.transform.localScale);
            scene.Step();
            Assert.Equal(0f, node.transform.localScale.x, 4);
            scene.Step(20);
            Assert.Equal(0.5f, node.transform.localScale.y, 4);
            scene.Step(20);
            Assert.Equal(Vector3.one, node.transform.localScale);
            scene.Step(5);
            // A finished tween leaves the runner's list, while the TweenRunner component itself
            // stays on the node.
            Assert.Empty(node.GetComponent<TweenRunner>().tweens);
        }
        finally
        {
            // The time scale is global, so it must be put back even when an assertion fails, or
            // later tests would run at half speed.
            Time.timeScale = 1f;
        }
        Assert.True(tween.autoPlay);
        Assert.Equal(EaseType.linear, tween.easeType);
    }

    /// <summary>
    /// The group node has no graphic of its own, so the tween drives the CanvasGroup. The child's
    /// image colour must stay at alpha 1, since the tween does not reach down into children.
    /// </summary>
    [Fact]
    public void AnAlphaTweenOnANodeWithOnlyACanvasGroupFadesJustTheGroup()
    {
        using var scene = new HeadlessScene(0.05f);
        var group = new SceneObject("group");
        var canvasGroup = group.AddComponent<CanvasGroup>();
        var picture = new SceneObject("picture", typeof(RectTransform));
        picture.transform.SetParent(group.transform, false);
        var image = picture.AddComponent<Image>();
        var fade = group.AddComponent<GlidraAlphaTo>();
        var events = new List<string>();
        fade.onStart.AddListener(() => events.Add("start"));
        fade.onComplete.AddListener(() => events.Add("complete"));
        scene.Step(5);
        Assert.Equal(0f, canvasGroup.alpha, 4);
        scene.Step(20);
        Assert.Equal(0.5f, canvasGroup.alpha, 4);
        scene.Step(20);
        Assert.Equal(1f, canvasGroup.alpha);
        Assert.Equal(1f, image.color.a);
        // Over the whole run of 45 frames each event is raised once, start before complete.
        Assert.Equal(new[] { "start", "complete" }, events);
    }

    [Fact]
    public void AnAlphaTweenFadesTheImageColourKeepingItsHue()
    {
        using var scene = new HeadlessScene(0.05f);
        var node = new SceneObject("picture", typeof(RectTransform));
        var image = node.AddComponent<RawImage>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = node.AddComponent<GlidraAlphaTo>();
        fade.valueFrom = 1f;
        fade.valueTo = 0f;
        fade.waitTime = 0f;
        fade.tweenTime = 0.1f;
        fade.GlidraPlay();
        // Four frames are 0.2 s: past the 0.1 s tween, yet short of the 0.25 s wait of the tween
        // that started when the component was added, which is not stopped here.
        scene.Step(4);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.color);
    }

    [Fact]
    public void AnAlphaTweenFadesASpriteRendererInTheWorldKeepingItsHue()
    {
        using var scene = new HeadlessScene(0.05f);
        var node = new SceneObject("sprite");
        var sprite = node.AddComponent<Quorvane.Engine.Rendering.SpriteRenderer>();
        sprite.color = new Color(0.9f, 0.5f, 0.1f, 1f);
        var fade = node.AddComponent<GlidraAlphaTo>();
        fade.valueFrom = 1f;
        fade.valueTo = 0f;
        fade.waitTime = 0f;
        fade.tweenTime = 1f;
        // The tween it started itself when it was made is not this one.
        Tweens.Stop(node);
        fade.GlidraPlay();
        scene.Step(10);
        Assert.Equal(0.5f, sprite.color.a, 3);
        Assert.Equal((0.9f, 0.5f, 0.1f), (sprite.color.r, sprite.color.g, sprite.color.b));
        // The first 10 frames are half of the 1 s tween; 12 more make 1.1 s, so the end value is
        // checked exactly, without a tolerance, after the tween has passed its end.
        scene.Step(12);
        Assert.Equal(0f, sprite.color.a);
    }

    [Fact]
    public void ChangingTheEndsOfARunningPositionTweenDoesNotChangeIt()
    {
        using var scene = new HeadlessScene(0.05f);
        var node = new SceneObject("node");
        var move = node.AddComponent<GlidraPositionTo>();
        move.autoPlay = false;
        // Clearing autoPlay after AddComponent comes too late for a tween started on adding, so
        // the node is also stopped.
        Tweens.Stop(node);
        move.valueFrom = new Vector3(0f, 0f, 0f);
        move.valueTo = new Vector3(10f, 0f, 0f);
        move.waitTime = 0f;
        move.tweenTime = 1f;
        move.GlidraPlay();
        scene.Step(10);
        // The running tween took its ends when it was played. Halfway along, the new end of 100
        // must not bend it, so after 20 frames the node stands at 10.
        move.valueTo = new Vector3(100f, 0f, 0f);
        scene.Step(10);
        Assert.Equal(new Vector3(10f, 0f, 0f), node.transform.localPosition);
    }

    [Fact]
    public void AValueTweenReportsStartThenTheStartValueThenEveryFrame()
    {
        using var scene = new HeadlessScene(0.05f);
        var node = new SceneObject("node");
        var counter = node.AddComponent<GlidraValueTo>();
        Tweens.Stop(node);
        var seen = new List<string>();
        counter.valueFrom = 2f;
        counter.valueTo = 4f;
        counter.waitTime = 0f;
        counter.tweenTime = 0.1f;
        counter.loopType = TweenLoopType.pingPong;
        counter.onStart.AddListener(() => seen.Add("start"));
        counter.onUpdate.AddListener(v => seen.Add(v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        counter.onComplete.AddListener(() => seen.Add("end"));
        counter.GlidraPlay();
        scene.Step(4);
        // Each pass takes 0.1 s, or two frames: 3.0 and 4.0 going up, then 3.0 and 2.0 coming
        // back. The 2.0 after start is the start value, reported in addition to the four frame
        // values, and pingPong raises complete at both ends.
        Assert.Equal(new[] { "start", "2.0", "3.0", "4.0", "end", "3.0", "2.0", "end" }, seen);
    }

    [Fact]
    public void PlayTweenOnAPlainBaseDoesNothingAndStartsAComponentsTween()
    {
        using var scene = new HeadlessScene(0.05f);
        var node = new SceneObject("node");
        var plain = node.AddComponent<GlidraEditor>();
        plain.PlayTween(plain);
        Assert.Null(node.GetComponent<TweenRunner>());
        var other = new SceneObject("other");
        var scale = other.AddComponent<GlidraScaleTo>();
        // With the automatic tween removed, the single tween counted below is the one PlayTween
        // started. It runs on the node of the component passed in, not on the caller's node.
        Tweens.Stop(other);
        plain.PlayTween(scale);
        Assert.Single(other.GetComponent<TweenRunner>().tweens);
    }
}
