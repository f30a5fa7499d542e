using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The sample game's 3D world as it starts for real: scene, warnings, model image, the effect switches.</summary>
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
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[world] world shown") && run.Messages.Contains("first view shown"), 300, Dt));
        run.Engine.RunFrames(10, Dt);

        SceneObject camera = SceneObject.Find("Camera");
        Assert.NotNull(camera.GetComponent<QualityManager>());
        var effects = camera.GetComponent<ImageEffects>();
        Assert.True(effects.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
        Assert.Same(camera.GetComponent<Camera>(), Camera.main);
        Assert.Equal(3, QualityManager.instance.GetCurQualityLvl());
        Assert.Equal(2, AlarmManager.Instance.runningAlarmList.Count);
        var image = SceneObject.Find("GameRoot/UI/Canvas/WorldPanels(Clone)/ModelPanel/Model").GetComponent<ModelImage>();
        Assert.NotNull(image.renderTexture);
        Assert.Same(image.renderTexture, image.rawImage.texture);
        Assert.False(SceneObject.Find("GameRoot/UI/Canvas/FirstView(Clone)").transform.Find("Background").sceneObject.activeSelf);

        FrameRecord frame = run.Engine.FrameLog.Last;
        string[] cameras = frame.Of(FrameLog.Camera).Select(e => e.Text).ToArray();
        // The pool's mirror camera renders from inside the scene camera's frame; the intro cutscene's own
        // camera draws over the world camera while it plays.
        Assert.Equal(new[] { "WalkerShadow", "StageCamera", "Camera", "PoolMirrorCamera", "CutsceneCamera", "UICamera" }, cameras);
        DeviceDraw[] draws = frame.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        Assert.Equal(2, draws.Count(d => d.Material?.name == "AlarmMat"));
        Assert.Contains(draws, d => d.Label == "Body" && d.Target != "screen");
        Assert.Contains(draws, d => d.Material?.shader.name == "QV/Model/SimpleLit" && d.Label == "Floor");

        run.Lua.CallFunction2("DemoWorld.SetDarken", true);
        run.Lua.CallFunction2("DemoWorld.SetBloom", false);
        run.Engine.RunFrames(1, Dt);
        Assert.True(effects.GetEffectStatus(ImageEffects.ImageEffectType.Darken));
        Assert.False(effects.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
        Assert.Contains(run.Engine.FrameLog.Last.Of(FrameLog.Blit), e => ((BlitRecord)e.Data).Pass == 5);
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
