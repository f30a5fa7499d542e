using Quorvane.Engine;
using Quorvane.Engine.Cutscenes;
using Quorvane.Engine.Platform;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;
using Quorvane.Host.Tests.UI;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The sample game's cutscene, video panel and help page as it starts for real, headless with frames
/// of 0.05 s: on entering the world from the login the scout walks from black to its target seen by the cutscene's
/// own camera, and the hub comes after it; the hub's buttons then play the clip to its end in the raw image and bring the help page from the
/// package's own files.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MediaSamplesTests
{
    private const float Dt = 0.05f;

    [Fact]
    public void TheIntroCutscenePlaysOnEnteringTheWorldAndTheHubOpensTheVideoAndTheHelpPage()
    {
        using var run = new ClientRun(width: 1280, height: 720);
        ImageEffects.ResetForNewRun();
        AlarmManager.ResetForNewRun();
        ModelImage.ResetForNewRun();
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("login view shown"), 400, Dt), "no login view");
        run.Engine.RunFrames(2, Dt);
        SampleFlow.Click(run, SampleFlow.Child("LoginView(Clone)").Find("Panel/Login"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[cutscene] started"), 400, Dt));
        Assert.DoesNotContain("hub shown", run.Messages);
        SceneObject director = SceneObject.Find("IntroCutscene(Clone)/CutsceneCamera");
        Assert.True(director.activeInHierarchy);
        Assert.Same(director.GetComponent<DirectorCamera>(), Cutscene.CurrentDirectorCamera);
        var black = director.GetComponent<CutsceneBlack>();
        Assert.NotNull(black.curShader);
        Assert.InRange(black.alpha, 0.8f, 1f);
        SceneObject scout = SceneObject.Find("IntroCutscene(Clone)/ModelRoot/Scout");
        Vector3 start = scout.transform.position;
        Assert.True(scout.activeInHierarchy);
        Assert.Equal("The scout sets out at dusk...", CutsceneUI.instant.storyText.text);

        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[cutscene] ended"), 200, Dt));
        // Faded in long ago; the short dip that closes the cutscene starts now.
        Assert.InRange(black.alpha, 0f, 0.1f);
        Vector3 end = scout.transform.position;
        Assert.Equal(9f, end.x, 1);
        Assert.Equal(-1f, end.z, 1);
        Assert.True(Vector3.Distance(start, end) > 10f);
        run.Engine.RunFrames(30, Dt);
        Assert.False(director.activeSelf);
        // The hub comes once the cutscene is over.
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("hub shown"), 100, Dt));
        run.Engine.RunFrames(2, Dt);
        Transform hub = SampleFlow.Child("HubView(Clone)");

        SampleFlow.Click(run, hub.Find("Panel/Video"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[video] ready"), 200, Dt));
        var raw = SceneObject.Find("GameRoot/UI/Canvas/VideoView(Clone)/Video").GetComponent<RawImage>();
        run.Engine.RunFrames(10, Dt);
        Assert.NotNull(raw.texture);
        Assert.Equal(320, raw.texture.width);
        Assert.Equal(1f, raw.color.a);
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[video] ended"), 200, Dt));
        Assert.Null(SceneObject.Find("GameRoot/UI/Canvas/VideoView(Clone)"));

        SampleFlow.Click(run, hub.Find("Panel/Help"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Any(m => m.StartsWith("TolmarView----OnPageFinished statusCode:statusCode:200,url", StringComparison.Ordinal)), 200, Dt));
        var view = SceneObject.Find("HelpPage").GetComponent<TolmarWebView>();
        Assert.True(view.isShowing);
        Assert.Equal("Quorvane sample: help", view.Page.title);
        Assert.Contains(view.Page.links, l => l.EndsWith("controls.html", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Exception || e.Type == LogType.Error);
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("cutscene:", StringComparison.Ordinal) || m.StartsWith("video:", StringComparison.Ordinal));
    }
}
