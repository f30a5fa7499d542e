/*
 * Plays the sample game from the loading screen through the login and the hub to the first view,
 * then checks what that view draws and that it moves. Progress is followed through messages: each
 * click is made only after the message for the view it needs has arrived, so the steps cannot be
 * reordered. The view is then closed and opened again through the same Transform, which shows that
 * the instance is kept. The log is checked last, so it covers the whole run.
 */
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Host.Tests.Startup;

using static Quorvane.Host.Tests.UI.SampleFlow;

namespace Quorvane.Host.Tests.UI;

/// <summary>The sample game's first view, from the scripts through its bundle to the meshes it builds.</summary>
[Collection(EngineCollection.Name)]
public sealed class FirstViewTests
{
    private const float Dt = 0.05f;

    [Fact]
    public void TheLoadingScreenGivesWayToTheLoginAndTheFirstViewFromTheHubMoves()
    {
        using var run = new ClientRun();
        // Looked up before the scripts start, because the canvas has to be there for the views
        // they add.
        Transform canvas = SceneObject.Find("GameRoot/UI/Canvas")?.transform;
        Assert.NotNull(canvas);
        Assert.True(run.StartScripts());
        Assert.NotNull(LoadingViewMgr.Instance.loadingView);
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("login view shown"), 400, Dt));
        Assert.Null(LoadingViewMgr.Instance.loadingView);

        // The message alone is not enough to click on; a few frames let the new view take its
        // place first.
        run.Engine.RunFrames(2, Dt);
        SampleFlow.Click(run, canvas.Find("LoginView(Clone)/Panel/Login"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("hub shown"), 600, Dt));
        run.Engine.RunFrames(2, Dt);
        SampleFlow.Click(run, canvas.Find("HubView(Clone)/Panel/Widgets"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("first view shown"), 200, Dt));

        Transform view = canvas.Find("FirstView(Clone)");
        Assert.NotNull(view);
        run.Engine.RunFrames(2, Dt);

        // The background is the bundle's JPG picture.
        Assert.Equal((480, 270), (Part<RawImagePro>(view, "Background").texture.width, Part<RawImagePro>(view, "Background").texture.height));
        // Nine slices for the panel, six vertices for the mirrored ornament.
        Assert.Equal(36, Part<ImagePro>(view, "Panel").canvasRenderer.GetMesh().vertexCount);
        Assert.Equal(6, Part<MirrorImage>(view, "Panel/Mirror").canvasRenderer.GetMesh().vertexCount);
        // The gems the scripts set by name came from their sprite manager.
        Assert.Equal("gem_1", Part<ImagePro>(view, "Panel/StripMask/Strip/Gem5").curSpriteName);

        var fill = Part<ImagePro>(view, "Panel/ProgressBack/ProgressFill");
        var cooldown = Part<ImagePro>(view, "Panel/Cooldown");
        var strip = (RectTransform)view.Find("Panel/StripMask/Strip");
        var flame = Part<ImagePro>(view, "Panel/Flame");
        // Starting values for the comparisons after the loop, which check only the direction of
        // change, or for the strip that it moved at all.
        float fill0 = fill.fillAmount, cooldown0 = cooldown.fillAmount, x0 = strip.anchoredPosition.x;
        var flames = new HashSet<string>();
        // Twenty steps of 0.05 are one second of game time. The set keeps each flame sprite name
        // once, so its size is the number of different frames seen.
        for (int i = 0; i < 20; i++)
        {
            run.Engine.Step(Dt);
            flames.Add(flame.sprite.name);
        }

        Assert.True(fill.fillAmount > fill0);
        Assert.True(cooldown.fillAmount < cooldown0);
        Assert.NotEqual(x0, strip.anchoredPosition.x);
        Assert.True(flames.Count >= 5, "flame frames shown: " + string.Join(",", flames));
        Assert.NotEqual("", Part<LetrixText>(view, "Panel/Cooldown/Seconds").text);

        // Hidden by its back button and opened again, the same view moves again, its buttons on it once.
        SampleFlow.Click(run, view.Find("BackButton(Clone)"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("flow: back to the hub from Widgets"), 100, Dt));
        // The view is only deactivated, so the references taken above, such as the strip, stay
        // usable after it is reopened.
        Assert.False(view.sceneObject.activeSelf);
        SampleFlow.Click(run, canvas.Find("HubView(Clone)/Panel/Widgets"));
        Assert.True(view.sceneObject.activeSelf);
        float x1 = strip.anchoredPosition.x;
        run.Engine.RunFrames(5, Dt);
        Assert.NotEqual(x1, strip.anchoredPosition.x);
        // Counts the direct children by name, because Find would stop at the first match and not
        // show a button added twice on reopening.
        Assert.Single(Enumerable.Range(0, view.childCount), i => view.GetChild(i).name == "ChatButton(Clone)");
        Assert.Single(Enumerable.Range(0, view.childCount), i => view.GetChild(i).name == "SettingsButton(Clone)");
        Assert.Single(Enumerable.Range(0, view.childCount), i => view.GetChild(i).name == "BackButton(Clone)");
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Error || e.Type == LogType.Exception);
        // Other warnings are tolerated; only those that mention the first view fail the test.
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("firstview"));
    }
}
