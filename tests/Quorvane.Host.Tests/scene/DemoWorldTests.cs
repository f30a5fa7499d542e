using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Startup;
using Quorvane.Host.Tests.UI;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The sample game's 3D world as it starts for real behind the hub, and as the hub's world view shows it: scene,
/// warnings, model image, the effect switches; the first view opened later lets it show through.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DemoWorldTests
{
    private const float Dt = 0.05f;

    [Fact]
    public void TheWorldBehindTheUiDrawsItsModelsWarningsAndModelImageAndItsSwitchesWork()
    {
        using var run = new ClientRun(width: 1280, height: 720);
        ImageEffects.ResetForNewRun();
        AlarmManager.ResetForNewRun();
        ModelImage.ResetForNewRun();
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[world] world shown"), 300, Dt));
        run.Engine.RunFrames(10, Dt);

        // Behind the login the world shows its own view first: models and warnings, its panels away.
        SceneObject camera = SceneObject.Find("Camera");
        Assert.NotNull(camera.GetComponent<QualityManager>());
        var effects = camera.GetComponent<ImageEffects>();
        Assert.True(effects.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
        Assert.Same(camera.GetComponent<Camera>(), Camera.main);
        Assert.Equal(3, QualityManager.instance.GetCurQualityLvl());
        Assert.Equal(2, AlarmManager.Instance.runningAlarmList.Count);
        Assert.False(SampleFlow.Child("WorldPanels(Clone)").sceneObject.activeSelf);
        DeviceDraw[] draws = run.Engine.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        Assert.Equal(2, draws.Count(d => d.Material?.name == "AlarmMat"));
        Assert.Contains(draws, d => d.Material?.shader.name == "QV/Model/SimpleLit" && d.Label == "Floor");

        // The hub's world view brings the panels: the model image draws its figure through its render texture.
        Transform hub = SampleFlow.LogIn(run);
        Assert.False(SampleFlow.Child("WorldPanels(Clone)").sceneObject.activeSelf);
        SampleFlow.Click(run, hub.Find("Panel/World"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("flow: World opened"), 100, Dt));
        run.Engine.RunFrames(10, Dt);
        var image = SceneObject.Find("GameRoot/UI/Canvas/WorldPanels(Clone)/ModelPanel/Model").GetComponent<ModelImage>();
        Assert.NotNull(image.renderTexture);
        Assert.Same(image.renderTexture, image.rawImage.texture);

        FrameRecord frame = run.Engine.FrameLog.Last;
        string[] cameras = frame.Of(FrameLog.Camera).Select(e => e.Text).ToArray();
        // The pool's mirror camera renders from inside the scene camera's frame (the intro cutscene's camera
        // is away again: the hub comes after it).
        Assert.Equal(new[] { "WalkerShadow", "StageCamera", "Camera", "PoolMirrorCamera", "UICamera" }, cameras);
        draws = frame.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        Assert.Contains(draws, d => d.Label == "Body" && d.Target != "screen");

        run.Lua.CallFunction2("DemoWorld.SetDarken", true);
        run.Lua.CallFunction2("DemoWorld.SetBloom", false);
        run.Engine.RunFrames(1, Dt);
        Assert.True(effects.GetEffectStatus(ImageEffects.ImageEffectType.Darken));
        Assert.False(effects.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
        Assert.Contains(run.Engine.FrameLog.Last.Of(FrameLog.Blit), e => ((BlitRecord)e.Data).Pass == 5);

        // Back in the hub, the first view opens with the world behind it instead of its own backdrop.
        SampleFlow.Click(run, SampleFlow.Child("WorldPanels(Clone)").Find("BackButton(Clone)"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("flow: back to the hub from World"), 100, Dt));
        Assert.False(SampleFlow.Child("WorldPanels(Clone)").sceneObject.activeSelf);
        SampleFlow.Click(run, hub.Find("Panel/Widgets"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("flow: Widgets opened"), 200, Dt));
        Assert.False(SampleFlow.Child("FirstView(Clone)").Find("Background").sceneObject.activeSelf);
        run.Engine.RunFrames(1, Dt);
        Assert.Contains(run.Engine.FrameLog.Last.Of(FrameLog.DrawItem), e => ((DeviceDraw)e.Data).Label == "Floor");
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Exception || (e.Type == LogType.Error && e.Message.Contains("world")));
    }

    [Fact]
    public void ThePoolShowsItsMirrorCamerasImageAndTheWallFadesWhileItHidesThePlayer()
    {
        using var run = new ClientRun(width: 1280, height: 720);
        ImageEffects.ResetForNewRun();
        AlarmManager.ResetForNewRun();
        ModelImage.ResetForNewRun();
        MirrorManager.ResetForNewRun();
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[mirror] the wall fades for SampleWalker"), 300, Dt));
        run.Engine.RunFrames(2, Dt);

        var mirror = SceneObject.Find("PoolMirrorCamera").GetComponent<MirrorCamera>();
        Assert.Same(mirror, Assert.Single(MirrorManager.s_MirrorCameras));
        Material pool = SceneObject.Find("Pool").GetComponent<Renderer>().sharedMaterial;
        Assert.Same(mirror.mirrorTexture, pool.GetTexture("_MirrorReflectionTex"));
        Assert.Contains(run.Engine.FrameLog.Last.Of(FrameLog.DrawItem), e => ((DeviceDraw)e.Data) is { Label: "PoolPost1", InvertedCulling: true });

        SceneObject wall = SceneObject.Find("FadeWall");
        Assert.Equal("SceneOcclusionFade", Quorvane.Engine.Physics.LayerMask.LayerToName(wall.layer));
        var fade = SceneObject.Find("Camera").GetComponent<SceneOcclusionFade>();
        Assert.Same(SceneObject.Find("SampleWalker").transform, fade.playerTransform);
        // The walker keeps to its round; the world's hero is moved by hand instead.
        Transform hero = SceneObject.Find("Hero").transform;
        fade.SetPlayerTran(hero);
        Vector3 home = hero.position;
        // Just north of the wall, seen from the camera over its top edge: the line of sight crosses the wall.
        hero.position = new Vector3(1, 0.2f, -10.2f);
        run.Engine.RunFrames(10, Dt);
        Material faded = wall.GetComponent<Renderer>().material;
        Assert.True(faded.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal((1f, 2450), (faded.GetFloat("_HollowRate"), faded.renderQueue));
        hero.position = home;
        run.Engine.RunFrames(12, Dt);
        Assert.False(faded.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(2010, faded.renderQueue);
    }
}
