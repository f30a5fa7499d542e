/*
 * Exercises CutsceneDatas from Lua, the way scripts drive it, and reads the results from the scene
 * and from a log that the Lua StoryPlayHelper keeps. Story builds a short cutscene and publishes
 * its wrapper as the Lua global Datas. LoadAllModel then requests models for main-player groups,
 * binds the other groups and, once no model is outstanding, starts playing; SetModel delivers the
 * requested models one by one. Frames are run by hand to let a cutscene reach its end.
 */
using Quorvane.Engine;
using Quorvane.Engine.Cutscenes;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The cutscene wrapper with the real Lua state: model requests, binding of groups, starts, sections and stop notices.</summary>
[Collection(EngineCollection.Name)]
public sealed class CutsceneDatasTests : IDisposable
{
    /// <summary>
    /// Each callback appends one entry. The brackets around the first argument of LoadModel make an
    /// empty string visible, and a nil there would raise a Lua error.
    /// </summary>
    private const string Scripts = @"
        Calls = {}
        StoryPlayHelper = {
            LoadModel = function(empty, name) Calls[#Calls + 1] = 'load[' .. empty .. ']' .. name end,
            OnPlayStart = function() Calls[#Calls + 1] = 'start' end,
            OnPlayEnd = function() Calls[#Calls + 1] = 'end' end,
        }";

    private readonly FrameworkRun run = new();

    public CutsceneDatasTests()
    {
        run.Lua.DoString(Scripts);
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The Lua table is joined with commas and split again, so names in these tests must not
    /// contain one. Removing empty entries makes an empty log an empty array instead of one blank
    /// string.
    /// </summary>
    private string[] Calls => ((string)run.Lua.State.DoString("return table.concat(Calls, ',')")[0]).Split(',', StringSplitOptions.RemoveEmptyEntries);

    private static SceneObject Under(Transform parent, string name)
    {
        var o = new SceneObject(name);
        // With false the child keeps its local values, so it sits at the parent's origin.
        if (parent != null) o.transform.SetParent(parent, false);
        return o;
    }

    /// <summary>A cutscene of 0.1 s with a "ModelRoot" and one group per name, each with an actor placeholder of that name under the root.</summary>
    private (CutsceneDatas, Cutscene) Story(params string[] groups)
    {
        SceneObject root = Under(null, "story");
        var cutscene = root.AddComponent<Cutscene>();
        cutscene.length = 0.1f;
        cutscene.sections.Add(new CutsceneSection { name = "part", start = 0f, end = 0.05f });
        SceneObject models = Under(root.transform, CutsceneDatas.ModelRootName);
        foreach (string g in groups)
        {
            SceneObject placeholder = Under(models.transform, g);
            // Group and placeholder share a name but are separate objects: the placeholder sits
            // under the model root, and the group refers to it as its actor.
            SceneObject groupObject = Under(root.transform, g);
            groupObject.AddComponent<CutsceneGroup>().actor = placeholder;
        }
        var datas = root.AddComponent<CutsceneDatas>();
        run.Lua.State.SetGlobal("Datas", datas);
        return (datas, cutscene);
    }

    [Fact]
    public void WithoutAMainPlayerTheCutsceneStartsAtOnceAndReportsItsEnd()
    {
        (CutsceneDatas datas, Cutscene cutscene) = Story("npc");
        // "npc" is not a main player, so no model is requested and there is nothing to wait for.
        run.Lua.DoString("Datas:LoadAllModel()");
        Assert.Equal(new[] { "start" }, Calls);
        Assert.True(cutscene.isPlaying);
        Assert.True(datas.modelRoot.sceneObject.activeSelf);
        // Ten frames of 0.02 s make 0.2 s, twice the cutscene's length.
        run.Host.RunFrames(10, 0.02f);
        Assert.Equal(new[] { "start", "end" }, Calls);
        Assert.True(datas.isMotionBlur);
        Assert.False(datas.isSaveModel);
    }

    [Fact]
    public void TwoMainPlayersStartTheCutsceneOnlyAfterTheSecondModel()
    {
        (CutsceneDatas datas, Cutscene cutscene) = Story("role_1MainPlayer", "role_2MainPlayer");
        run.Lua.DoString("Datas:LoadAllModel()");
        Assert.Equal(new[] { "load[]role_1MainPlayer", "load[]role_2MainPlayer" }, Calls);
        // The model root stays hidden while the two requested models are outstanding.
        Assert.False(datas.modelRoot.sceneObject.activeSelf);
        Assert.Equal(2, datas.count);

        SceneObject placeholder = datas.modelRoot.Find("role_1MainPlayer").sceneObject;
        // Moved after the request was made, so the assertions below show that the model takes the
        // placeholder's position and scale as they are when it is delivered.
        placeholder.transform.localPosition = new Vector3(1f, 2f, 3f);
        placeholder.transform.localScale = new Vector3(2f, 2f, 2f);
        var model = new SceneObject("hero model");
        run.Lua.State.SetGlobal("Model", model);
        run.Lua.DoString("Datas:SetModel(Model, 'role_1MainPlayer')");
        Assert.False(cutscene.isPlaying);
        Assert.Same(datas.modelRoot, model.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), model.transform.localPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), model.transform.localScale);
        Assert.Same(model, cutscene.groups[0].actor);

        // A name that matches no group must not count as a delivery; otherwise the cutscene would
        // start here, one model early.
        run.Lua.DoString("Datas:SetModel(Model, 'nobody')");
        Assert.False(cutscene.isPlaying);
        // A nil model still counts as an answer, so a failed load does not keep the cutscene from
        // starting.
        run.Lua.DoString("Datas:SetModel(nil, 'role_2MainPlayer')");
        Assert.True(cutscene.isPlaying);
        Assert.Equal("start", Calls[^1]);
        // Without a model the group keeps its hidden placeholder.
        Assert.Equal("role_2MainPlayer", cutscene.groups[1].actor.name);
        Assert.False(cutscene.groups[1].actor.activeSelf);
    }

    [Fact]
    public void OtherGroupsBindToTheLightsAndTheModelCameraFirstFound()
    {
        SceneObject light = Under(null, CutsceneDatas.LightName);
        // Placed two levels down and switched off, so finding it takes a search that goes deep and
        // includes inactive objects. Another "lamp" under the model camera shows that the lights
        // are searched first.
        SceneObject lamp = Under(Under(light.transform, "inner").transform, "lamp");
        lamp.SetActive(false);
        SceneObject modelCamera = Under(null, CutsceneDatas.ModelCameraName);
        SceneObject cameraLamp = Under(modelCamera.transform, "lamp");
        SceneObject eye = Under(modelCamera.transform, "eye");
        (_, Cutscene cutscene) = Story("lamp", "eye", "nothing");
        run.Lua.DoString("Datas:LoadAllModel()");
        Assert.Same(lamp, cutscene.groups[0].actor);
        Assert.NotSame(cameraLamp, cutscene.groups[0].actor);
        Assert.Same(eye, cutscene.groups[1].actor);
        // With no match in either place, the group keeps its own placeholder.
        Assert.Equal("nothing", cutscene.groups[2].actor.name);
    }

    [Fact]
    public void ASectionGivesNoStartNoticeButItsStopIsReported()
    {
        (_, Cutscene cutscene) = Story("npc");
        run.Lua.DoString("Datas:PlaySection('part', 0)");
        Assert.True(cutscene.isPlaying);
        Assert.Empty(Calls);
        // 0.1 s of frames outlasts the section, which ends at 0.05 s, and its stop is logged
        // without a start before it.
        run.Host.RunFrames(5, 0.02f);
        Assert.Equal(new[] { "end" }, Calls);
        // A full Play does give the start notice, and stopping by hand reports the end just as
        // running out does.
        run.Lua.DoString("Datas:Play() Datas:Stop()");
        Assert.Equal(new[] { "end", "start", "end" }, Calls);
    }

    [Fact]
    public void TheDirectorCameraIsSwitchedWhenTheModelsAreThere()
    {
        SceneObject director = Under(null, "director");
        director.AddComponent<DirectorCamera>();
        // Switched off beforehand, so LoadAllModel has to find the camera while it is inactive.
        director.SetActive(false);
        Story("npc");
        run.Lua.DoString("Datas:LoadAllModel()");
        Assert.True(director.activeSelf);
        run.Lua.DoString("Datas:SetDirctorCameraActive(false)");
        Assert.False(director.activeSelf);
        Assert.Null(run.Lua.State.DoString("return Datas:CreateRole('a', 'b')")[0]);
    }

    [Fact]
    public void TheFadeClampsItsAlphaAndKeepsIt()
    {
        var black = new SceneObject("camera").AddComponent<CutsceneBlack>();
        run.Lua.State.SetGlobal("Black", black);
        run.Lua.DoString("Black.alpha = 1.5");
        // Without a shader there is no material to fade with, but the alpha is still clamped from
        // 1.5 to 1 and kept.
        Assert.Null(black.FadeMaterial());
        Assert.Equal(1.0, (double)run.Lua.State.DoString("return Black.alpha")[0]);
        run.Lua.DoString("Black.curShader = Shader.Find('Engine/UI-Default')");
        Assert.NotNull(black.curShader);
        // Clamped at the lower end: -2 reaches the material as 0.
        black.alpha = -2f;
        Quorvane.Engine.Rendering.Material fade = black.FadeMaterial();
        Assert.Equal(0f, fade.GetFloat(CutsceneBlack.AlphaProperty));
        black.alpha = 0.25f;
        // The material is created once and reused; a later call just writes the new alpha into it.
        Assert.Same(fade, black.FadeMaterial());
        Assert.Equal(0.25f, fade.GetFloat(CutsceneBlack.AlphaProperty));
    }
}
