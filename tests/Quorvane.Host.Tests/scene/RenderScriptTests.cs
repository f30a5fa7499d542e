/*
 * Checks which renderers and materials the CommonUtils helpers reach, and that Lua scripts can
 * drive materials, render textures, quality, screen effects, warnings and model images. Each test
 * starts its own RenderRun, which makes the game's shaders available by name, and disposes it at
 * the end. The first two build small object trees and call the helpers from C#. The third runs one
 * Lua chunk that leaves its results in globals; the chunk's Report function joins them into a
 * string, which C# checks along with the engine's shared state.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.Scene;

/// <summary>CommonUtils' material and sorting helpers, and the scripts reaching rendering through their bindings.</summary>
[Collection(EngineCollection.Name)]
public sealed class RenderScriptTests
{
    /// <summary>
    /// Adds a child with one new material per name. The materials are renamed because the helpers
    /// choose by material name: "body" matches "hero_body" but not "hero_cloak".
    /// </summary>
    private static SkinnedMeshRenderer Part(Transform parent, string name, params string[] materials)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.sharedMaterials = materials.Select(n => new Material(Shader.Find("QV/Model/SimpleLit")) { name = n }).ToArray();
        return r;
    }

    [Fact]
    public void MaterialHelpersChangeTheModelsOwnCopiesWhoseNamesContainThePart()
    {
        using var run = new RenderRun();
        var model = new SceneObject("Hero");
        SkinnedMeshRenderer body = Part(model.transform, "Body", "hero_body", "hero_cloak");
        SkinnedMeshRenderer hidden = Part(model.transform, "Hidden", "hero_body");
        // This part's material name also contains "body", so only its being inactive keeps the
        // change below from reaching it.
        hidden.sceneObject.SetActive(false);
        // Taken before the helpers run, to keep hold of the material first assigned; the change
        // must land on the renderer's own copy and leave this one as it was.
        Material shared = body.sharedMaterials[0];
        CommonUtils.SetFloat(model, "_RimPower", 7, "body");
        CommonUtils.SetColor(model, "_RimColor", new Color(1, 0, 0, 1));
        CommonUtils.EnableKeyword(model, "HOLLOW_ON", "cloak");
        Assert.Equal(7f, body.materials[0].GetFloat("_RimPower"));
        // Nothing in the test sets 3, so it is the value a new material gets from the shader. It
        // marks what the helper left alone: the cloak, the shared material and the inactive part.
        Assert.Equal(3f, body.materials[1].GetFloat("_RimPower"));
        Assert.Equal(3f, shared.GetFloat("_RimPower"));
        Assert.Equal(3f, hidden.sharedMaterials[0].GetFloat("_RimPower"));
        // SetColor was given no part name, so it reaches the cloak as well.
        Assert.Equal(new Color(1, 0, 0, 1), body.materials[1].GetColor("_RimColor"));
        Assert.True(body.materials[1].IsKeywordEnabled("HOLLOW_ON"));
        Assert.False(body.materials[0].IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(7f, CommonUtils.GetFloat(model, "_RimPower", "body"));
        // A property the material lacks gives a default and no exception: 0 for an integer, white
        // for a color. A null model gives a null texture.
        Assert.Equal(0, CommonUtils.GetInt(model, "_Nothing"));
        Assert.Equal(Color.white, CommonUtils.GetColor(model, "_Nothing"));
        Assert.Null(CommonUtils.GetTexture(null, "_MainTex", null));
        CommonUtils.DisableKeyword(model, "HOLLOW_ON");
        Assert.False(body.materials[1].IsKeywordEnabled("HOLLOW_ON"));
    }

    [Fact]
    public void AnEffectsSortingOrderCanBeItsCanvasesAndReachesInactiveRenderers()
    {
        using var run = new RenderRun();
        var canvas = new SceneObject("Panel", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        var effect = new SceneObject("Effect");
        effect.transform.SetParent(canvas.transform, false);
        var glow = effect.AddComponent<MeshRenderer>();
        var sparks = new SceneObject("Sparks");
        sparks.transform.SetParent(effect.transform, false);
        sparks.AddComponent<Quorvane.Engine.Animation.ParticleSystem>();
        var sparkRenderer = sparks.AddComponent<ParticleSystemRenderer>();
        // Switched off before the helper is called, so the order of 40 must reach a renderer on an
        // inactive child as well as the one on the effect itself.
        sparks.SetActive(false);
        // CanvasSortingOrder is a marker and not an order to store: the helper looks up the canvas
        // above the effect and uses its 40. An ordinary number such as 7 is set as given.
        CommonUtils.SetEffectSortingOrder(effect.transform, CommonUtils.CanvasSortingOrder);
        Assert.Equal((40, 40), (glow.sortingOrder, sparkRenderer.sortingOrder));
        CommonUtils.SetEffectSortingOrder(effect.transform, 7);
        Assert.Equal((7, 7), (glow.sortingOrder, sparkRenderer.sortingOrder));
        // With no canvas above it the marker has nothing to resolve to, and the renderer ends at
        // 0.
        var loose = new SceneObject("Loose").AddComponent<MeshRenderer>();
        CommonUtils.SetEffectSortingOrder(loose.transform, CommonUtils.CanvasSortingOrder);
        Assert.Equal(0, loose.sortingOrder);
    }

    [Fact]
    public void TheScriptsBuildMaterialsMeshesTexturesAndWarningsAndSetQualityThroughTheirBindings()
    {
        using var run = new RenderRun();
        // The chunk finds this object by the name "Camera" and takes ImageEffects from it, and it
        // reaches the manager through QualityManager.instance, so both components must exist
        // before the chunk runs.
        var cam = new SceneObject("Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<QualityManager>();
        cam.AddComponent<ImageEffects>();
        run.Step();
        // Counted after the first frame, so that errors logged while starting don't matter. The
        // comparison at the end catches those that bindings log without throwing.
        int errors = run.Log.Entries.Count(e => e.Type is LogType.Error or LogType.Exception);
        // Results that C# reads later are globals, since locals end with the chunk. AddModel is
        // replaced by a recorder that keeps the image's name, and Report reads the globals when it
        // is called, so it can show a name that arrives later.
        run.Lua(@"
            local mat = Material.New(Shader.Find('QV/Model/SimpleLit'))
            mat:EnableKeyword('HOLLOW_ON')
            mat:SetTextureOffset('_MainTex', { x = 0.5, y = 0 })
            mat.renderQueue = 2100
            local block = MaterialPropertyBlock.New()
            block:SetColor('_Color', { r = 1, g = 0, b = 0, a = 1 })
            local model = SceneObject.New('Model')
            local filter = model:GetComponent('MeshFilter')
            meshVertices = PrimitiveMeshes.Sphere(1, 8, 6).vertexCount
            local rt = RenderTexture.GetTemporary(64, 32, 0, RenderTextureFormat.R8)
            rtSize = rt.width .. 'x' .. rt.height .. ' ' .. tostring(RenderTexture.SupportsFormat(RenderTextureFormat.R8))
            RenderTexture.ReleaseTemporary(rt)
            Quality.SetQualityLevel(1)
            SceneRenderSettings.fog = true
            Shader.globalMaximumLOD = 300
            Shader.SetGlobalFloat('_Wind', 2)
            QualityManager.instance:SetCheckedFPS(5, 50, 25)
            local fx = SceneObject.Find('Camera'):GetComponent('ImageEffects')
            fx.IsShowDarken = true
            darkenOn = fx:GetEffectStatus(ImageEffectType.Darken)
            AlarmManager.Instance:Init()
            local req = ShowAlarmRequest.New()
            req.theAlarmType = EAlarmType.circle
            req.miniDis = 1
            req.maxDis = 3
            req.lastTime = 2
            req.pos = { x = 0, y = 0, z = 0 }
            req.dir = { x = 0, y = 0, z = 1 }
            AlarmManager.Instance:AddAlarmTask(req)
            ModelImage.AddModel = function(image, eft, update, size) added = image.name end
            keyed = tostring(mat:IsKeywordEnabled('HOLLOW_ON')) .. ' ' .. mat.mainTextureOffset.x .. ' ' .. mat.renderQueue
            function Report() return keyed .. '|' .. meshVertices .. '|' .. rtSize .. '|' .. tostring(darkenOn) .. '|' .. tostring(added) end");
        // The sphere's 63 vertices are (8 + 1) * (6 + 1), for 8 and 6 divisions. The last field is
        // nil because no ModelImage has been set up yet.
        Assert.Equal("true 0.5 2100|63|64x32 true|true|nil", run.Run.Lua.CallFunction2("Report"));
        Assert.Equal(1, Quality.GetQualityLevel());
        Assert.True(SceneRenderSettings.fog);
        Assert.Equal(300, Shader.globalMaximumLOD);
        Assert.Equal(2f, Shader.GetGlobalFloat("_Wind"));
        // No frame has run since the chunk, so AddAlarmTask itself put the warning on the running
        // list.
        Assert.Single(AlarmManager.Instance.runningAlarmList);
        var node = new SceneObject("ModelView", typeof(RectTransform)).AddComponent<ModelImage>();
        node.init(Vector3.zero, Vector3.zero, Vector3.one, "", new SceneObject("hero"), false, false);
        // Field 4 is the recorded name. It turns from nil to "ModelView" without a frame in
        // between, so the image calls the scripts' AddModel directly while it is being set up.
        Assert.Equal("ModelView", run.Run.Lua.CallFunction2("Report").ToString().Split('|')[4]);
        Assert.Equal(errors, run.Log.Entries.Count(e => e.Type is LogType.Error or LogType.Exception));
    }
}
