/*
 * Runs the cutscene components CutsceneBlack, CutsceneFog and CutsceneModelBehaviour through
 * stepped frames and checks what those frames leave behind: recorded blits, the static scene fog
 * settings, or material colours. FadedCamera and Skinned build the objects under test, and each
 * test opens its RenderRun before calling them, so that the objects belong to that run. Values
 * that a component reads at its start must be set before the first Step. The picture test alone
 * opens a window and reads real pixels; the others rely on the run's records.
 */
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The cutscene's fade on a camera's image, its fog and its model tint, with the game's fade shader.</summary>
[Collection(EngineCollection.Name)]
public sealed class CutsceneLookTests
{
    private const string FadeShader = "QV/Cutscene/Fade";

    /// <summary>
    /// The solid clear gives the picture one known colour everywhere, so any change to it comes
    /// from the fade. No frame is stepped here, which leaves the caller free to replace the shader
    /// or alpha before the first one.
    /// </summary>
    private static (Camera, CutsceneBlack) FadedCamera(Color background)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        var black = cam.sceneObject.AddComponent<CutsceneBlack>();
        black.curShader = Shader.Find(FadeShader);
        return (cam, black);
    }

    /// <summary>
    /// The rows cover both ends and the middle of the clamp to 0..1: 1.5 is used as 1, -0.25 as 0,
    /// and 0.4 goes through as it is.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void EachImageGoesThroughTheFadeWithTheClampedAlphaWhichIsStoredBack(float set, float used)
    {
        using var run = new RenderRun();
        (_, CutsceneBlack black) = FadedCamera(Color.white);
        Assert.NotNull(black.curShader);
        black.alpha = set;
        run.Step();
        // Plain copies carry no material, so the filter leaves the fade itself, and Single also
        // fails if it ran twice in the frame.
        BlitRecord fade = Assert.Single(run.Blits, b => b.Material != null);
        Assert.Equal(FadeShader, fade.Material.shader.name);
        Assert.Equal(used, fade.Material.GetFloat(CutsceneBlack.AlphaProperty));
        // The component keeps the clamped value, not the one that was set: after 1.5 it reads 1.
        Assert.Equal(used, black.alpha);
        // Every temporary image taken from the pool during the frame has to be back by its end.
        Assert.Equal(0, RenderTexturePool.InUse);
    }

    [Fact]
    public void WithoutAShaderTheImagePassesUnchanged()
    {
        using var run = new RenderRun();
        (_, CutsceneBlack black) = FadedCamera(Color.white);
        // Alpha 1 would turn the picture black if a fade still ran, so this is the strongest
        // setting to prove that a null shader skips it. The image must still be copied on, hence
        // the check below that some blit exists.
        black.curShader = null;
        black.alpha = 1f;
        run.Step();
        Assert.DoesNotContain(run.Blits, b => b.Material != null);
        Assert.NotEmpty(run.Blits);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Exception);
    }

    /// <summary>
    /// Needs a display because the null device yields no pixels to compare.
    /// </summary>
    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void TheFadeDarkensTheCamerasPictureByItsAlpha()
    {
        using var run = new RenderRun(window: true, width: 160, height: 120);
        var background = new Color(0.8f, 0.4f, 0.2f, 1f);
        (_, CutsceneBlack black) = FadedCamera(background);
        foreach (float alpha in new[] { 0f, 0.25f, 0.75f, 1f })
        {
            black.alpha = alpha;
            byte[] px = run.Frames(2, out int w, out int h);
            // Four bytes per pixel, sampled at the first pixel, the centre and the last one. At
            // 160 by 120 these are byte offsets 0, 38720 and 76796.
            foreach (int at in new[] { 0, (h / 2 * w + w / 2) * 4, (w * h - 1) * 4 })
            {
                // The picture times 1 - alpha, each channel within one step of the rounding.
                Assert.InRange(px[at], (int)(background.r * (1 - alpha) * 255) - 1, (int)(background.r * (1 - alpha) * 255) + 2);
                // For alpha 0.25 the green channel is 0.4 * 0.75 * 255 = 76.5, cut to 76, so 75 to
                // 78 is accepted.
                Assert.InRange(px[at + 1], (int)(background.g * (1 - alpha) * 255) - 1, (int)(background.g * (1 - alpha) * 255) + 2);
                Assert.InRange(px[at + 2], (int)(background.b * (1 - alpha) * 255) - 1, (int)(background.b * (1 - alpha) * 255) + 2);
            }
        }
    }

    [Fact]
    public void TheFogTakesTheScenesSettingsAtItsStartAndWritesItsOwnBackEveryFrame()
    {
        using var run = new RenderRun();
        SceneRenderSettings.fog = true;
        SceneRenderSettings.fogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        SceneRenderSettings.fogMode = FogMode.Linear;
        SceneRenderSettings.fogStartDistance = 5f;
        SceneRenderSettings.fogEndDistance = 40f;
        // The component is added after the scene's fog is set, because it copies those settings
        // when it starts; later it is the one that writes them.
        var fog = new SceneObject("fog").AddComponent<CutsceneFog>();
        run.Step();
        Assert.True(fog.isActive);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), fog.fogColor);
        Assert.Equal(FogMode.Linear, fog.fogMode);
        Assert.Equal((5f, 40f), (fog.fogStartDistance, fog.fogEndDistance));

        // Lua gets the component itself, so its assignments change the instance that the next
        // frame reads.
        run.Run.Lua.State.SetGlobal("Fog", fog);
        run.Lua("Fog.isActive = false; Fog.fogColor = { r = 1, g = 0, b = 0, a = 1 }; Fog.fogMode = FogMode.Exponential; " +
                "Fog.fogStartDistance = 2; Fog.fogEndDistance = 9");
        // Something else changing the scene's fog meanwhile is undone by the next frame.
        SceneRenderSettings.fogEndDistance = 100f;
        run.Step();
        // The scene now follows the component: fog is off, and the end distance is Lua's 9 rather
        // than the 100 written in between.
        Assert.False(SceneRenderSettings.fog);
        Assert.Equal(Color.red, SceneRenderSettings.fogColor);
        Assert.Equal(FogMode.Exponential, SceneRenderSettings.fogMode);
        Assert.Equal((2f, 9f), (SceneRenderSettings.fogStartDistance, SceneRenderSettings.fogEndDistance));
    }

    /// <summary>
    /// Gives the renderer two materials, the second copied from the first, so a test can tell
    /// whether every slot is tinted. The first is handed out as well, to check that the shared
    /// material keeps its own colour.
    /// </summary>
    private static SkinnedMeshRenderer Skinned(string name, out Material shared)
    {
        var model = new SceneObject(name);
        var renderer = model.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = PrimitiveMeshes.Cube();
        shared = new Material(Shader.Find("QV/Model/Unlit")) { name = "skin" };
        renderer.sharedMaterials = new[] { shared, new Material(shared) { name = "cloth" } };
        return renderer;
    }

    [Fact]
    public void ATintedModelGivesEachOfItsRenderersOwnMaterialsTheColourEveryFrame()
    {
        using var run = new RenderRun();
        SkinnedMeshRenderer renderer = Skinned("hero", out Material shared);
        var tint = renderer.sceneObject.AddComponent<CutsceneModelBehaviour>();
        // Set before the first step, since a model that is white at its start is left alone for
        // good.
        tint.color = new Color(1f, 0.5f, 0.5f, 1f);
        run.Step();
        Assert.Same(renderer, tint.renderer);
        Assert.All(renderer.materials, m => Assert.Equal(tint.color, m.GetColor(CutsceneModelBehaviour.ColorProperty)));
        Assert.All(renderer.materials, m => Assert.EndsWith("(Instance)", m.name));
        // The tint goes to the renderer's own instances; writing it to the shared material would
        // colour every other model using it.
        Assert.Equal(Color.white, shared.GetColor(CutsceneModelBehaviour.ColorProperty));

        run.Run.Lua.State.SetGlobal("Tint", tint);
        run.Lua("Tint.color = { r = 0.2, g = 0.4, b = 1, a = 1 }");
        run.Step();
        Assert.All(renderer.materials, m => Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), m.GetColor(CutsceneModelBehaviour.ColorProperty)));
        // A camera's draws of the model use the renderer's tinted copies.
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        // Five units in front of the cube at the origin, looking along +z, so the model is in
        // view.
        cam.transform.position = new Vector3(0f, 0f, -5f);
        run.Step();
        DeviceDraw[] draws = run.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        // One sub-mesh: the first copy draws it.
        Assert.Same(renderer.materials[0], Assert.Single(draws).Material);
    }

    [Fact]
    public void AModelWhiteAtTheStartIsNeverTintedAndOneWithoutASkinnedRendererNeither()
    {
        using var run = new RenderRun();
        SkinnedMeshRenderer renderer = Skinned("hero", out _);
        var white = renderer.sceneObject.AddComponent<CutsceneModelBehaviour>();
        var bare = new SceneObject("prop").AddComponent<CutsceneModelBehaviour>();
        bare.color = Color.red;
        run.Step();
        // Too late to matter: the component found white at its start and took no renderer, so
        // three more frames must leave the materials white.
        white.color = Color.red;
        run.Step(3);
        Assert.Null(white.renderer);
        Assert.Null(bare.renderer);
        Assert.All(renderer.sharedMaterials, m => Assert.Equal(Color.white, m.GetColor(CutsceneModelBehaviour.ColorProperty)));
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Exception);
    }
}
