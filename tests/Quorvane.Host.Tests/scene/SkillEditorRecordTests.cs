/*
 * Checks the skill editor's data records against exact text and drives EditingSkill and
 * EditingModel on scene objects built by hand. The record tests construct values and compare their
 * ToString output, line breaks and tabs included. The editor tests put an EditingSkill on a root
 * object, parent models under it, and then read its name list, its dictionary and the error log.
 * The last test changes particle settings between calls to show which systems decide the play
 * time.
 */
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The skill editor's record texts, its model list and the effect play time.</summary>
public sealed class SkillEditorRecordTests : SceneHost
{
    private static readonly string NL = Environment.NewLine;

    [Fact]
    public void AnActionWithoutEffectsOrCameraAnimationsWritesNil()
    {
        // Effects are passed as null and camera animations as an empty array, so both ways of
        // having none are covered; either must write nil and not an empty table.
        var empty = new SkillActionData("attack", "hero_ctrl", "attack01", null, new SkillCameraAnimData[0]);

        Assert.Equal("{" + NL + "\t\tcontrollName = \"hero_ctrl\"," + NL + "\t\tactionName = \"attack\"," + NL +
                     "\t\tanimationName = \"attack01\"," + NL + "\t\tplayEffect = nil," + NL + "\t\tplayCameraAnim = nil," + NL + "\t},",
            empty.ToString());
    }

    [Fact]
    public void RecordsWriteTheirFieldsAsLuaTableElements()
    {
        var effect = new SkillEffectData("fire", 2, "Effect/fire", "1.5,0,-2", 1, 300);
        var shake = new SkillCameraAnimData("shake", 100);
        var action = new SkillActionData("cast", "mage", "cast01", new[] { effect }, new[] { shake });

        // The position text is parsed into a vector, while ToString writes it between braces as a
        // Lua table. The defaults checked next, duration -1 and effIndex 0, do not appear in the
        // written record.
        Assert.True(effect.localPositionVector3 == new Vector3(1.5f, 0f, -2f));
        Assert.Equal(-1f, effect.duration);
        Assert.Equal(0, effect.effIndex);
        Assert.Equal("{effectName = \"fire\",playType = 2,path = \"Effect/fire\",localPosition = {1.5,0,-2},removeType = 1,delay = 300},", effect.ToString());
        Assert.Equal("{cameraAnimName = \"shake\",delay = 100},", shake.ToString());
        // The action embeds the text of its elements, so the expectation inserts effect and shake
        // themselves; their own wording has been checked just above.
        Assert.Equal("{" + NL + "\t\tcontrollName = \"mage\"," + NL + "\t\tactionName = \"cast\"," + NL + "\t\tanimationName = \"cast01\"," + NL +
                     "\t\tplayEffect = " + NL + "\t\t{" + NL + "\t\t\t" + effect + NL + "\t\t}," + NL +
                     "\t\tplayCameraAnim = " + NL + "\t\t{" + NL + "\t\t\t" + shake + NL + "\t\t}," + NL + "\t},", action.ToString());
        Assert.Equal("Effect\\Prefab\\Role\\", SkillEffectData.skillEffectPath);
        Assert.Equal("Camera\\Animation\\", SkillCameraAnimData.skillCameraAnimPath);
    }

    [Fact]
    public void APositionThatIsNotThreeNumbersFailsToItsCaller()
    {
        // Number parsing can depend on the current culture, so it is fixed for the test and put
        // back in the finally block, even when an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // One text has too few parts, the other has three parts that are not numbers.
            // ThrowsAny also accepts exceptions derived from FormatException.
            Assert.ThrowsAny<FormatException>(() => new SkillEffectData("x", 0, "", "1,2", 0, 0));
            Assert.ThrowsAny<FormatException>(() => new SkillEffectData("x", 0, "", "a,b,c", 0, 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheEditorKeepsTenModelsByNameInTheOrderAdded()
    {
        var root = new SceneObject(EditingSkill.RootName);
        EditingSkill editor = root.AddComponent<EditingSkill>();
        var models = Enumerable.Range(0, 12).Select(i => new SceneObject("m" + i)).ToList();
        var twin = new SceneObject("m3");
        foreach (SceneObject m in models) m.transform.SetParent(root.transform, false);

        // The input runs m0, null, the twin m3, then m0 to m11. The null is skipped and a name
        // already held is passed over, so the twin keeps m3 against the later model of that name.
        // The tenth name is m9, which leaves out m10 and m11.
        editor.AddModel(new[] { models[0], null, twin }.Concat(models).ToArray());

        Assert.Equal(10, editor.GetModel().Count);
        Assert.Equal(new[] { "m0", "m3", "m1", "m2", "m4", "m5", "m6", "m7", "m8", "m9" }, editor.modelNameList);
        Assert.Same(twin, editor.GetModel()["m3"]);
        Assert.Same(editor, EditingSkill.Instance);

        // An empty array logs an error and leaves the ten models as they were.
        editor.AddModel(new SceneObject[0]);
        Assert.True(Log.Contains(LogType.Error, "传入模型List为空！"));
        Assert.Equal(10, editor.modelNameList.Count);
    }

    [Fact]
    public void ClearingDestroysTheNamedChildrenButTheLookupCacheRemembers()
    {
        var root = new SceneObject(EditingSkill.RootName);
        EditingSkill editor = root.AddComponent<EditingSkill>();
        var model = new SceneObject("hero");
        model.transform.SetParent(root.transform, false);
        model.AddComponent<EditingModel>();
        editor.AddModel(new[] { model });
        // This lookup comes before the clearing, so the editor has already resolved "hero" when
        // the same name is asked for again at the end. An unknown name gives null.
        Assert.NotNull(editor.GetEditorModel("hero"));
        Assert.Null(editor.GetEditorModel("ghost"));

        editor.ClearModel();

        // No frame is run in between: the model must be gone as soon as ClearModel returns.
        Assert.False(Object.Alive(model));
        Assert.Empty(editor.modelNameList);
        Assert.Equal("", editor.instantiateGoName);
        // The name now belongs to a destroyed model, and the call must report that in the log
        // instead of throwing.
        editor.ShowAnimInTimeLineWindow("hero", null);
        Assert.True(Log.Contains(LogType.Error, "获取模型 <hero > 的 EditingModel 组件失败！"));
    }

    [Fact]
    public void TheEffectPlayTimeIsTheLongestOfItsActiveEmittingSystems()
    {
        var root = new SceneObject("fx");
        ParticleSystem a = root.AddComponent<ParticleSystem>();
        a.main.duration = 2f;
        a.main.startDelay = 0.5f;
        a.main.startLifetime = 1f;
        var b = new SceneObject("b");
        b.transform.SetParent(root.transform, false);
        ParticleSystem bs = b.AddComponent<ParticleSystem>();
        // With a rate of zero this system counts by its lifetime of 4 and not by its duration.
        bs.emission.rateOverTime = 0f;
        bs.main.startLifetime = 4f;
        var c = new SceneObject("c");
        c.transform.SetParent(root.transform, false);
        ParticleSystem cs = c.AddComponent<ParticleSystem>();
        cs.main.startLifetime = 9f;
        cs.emission.enabled = false;
        var d = new SceneObject("d");
        d.transform.SetParent(root.transform, false);
        d.AddComponent<ParticleSystem>().main.duration = 20f;
        d.SetActive(false);

        // The root's system cannot decide this: its duration, delay and lifetime add up to just
        // 3.5. The 9 of c is ignored because its emission is off, and the 20 of d because its
        // object is inactive, which leaves the 4 of b.
        Assert.Equal(4f, EditingModel.GetParticlePlayTime(root));
        // Emitting by rate, it counts the larger of its duration (5) and its lifetime.
        bs.emission.rateOverTime = 10f;
        Assert.Equal(5f, EditingModel.GetParticlePlayTime(root));
        Assert.Equal(0f, EditingModel.GetParticlePlayTime(new SceneObject("none")));
    }
}
