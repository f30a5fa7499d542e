/*
 * Checks that tween groups survive the trip from template JSON through an asset bundle to cloned
 * scene objects. Template writes the Panel text into a bundle and loads its root, which the first
 * test reads directly. The second test instantiates that root twice, plays both clones with
 * different settings and steps them together. It compares the clones with each other and with the
 * template, because a play rewrites clip data and must not reach data owned by another copy.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Core;
using Quorvane.Host.Tests.Startup;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>Tween groups stored in a view template: read from the template, copied per clone, rewritten per clone.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIAnimeTemplateTests
{
    // A panel whose holder names two groups: "Slide" moves the panel (a linear curve), "Fade" fades its child "Icon".
    private const string Panel = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Panel"",""parent"":-1,""transform"":{""rect"":true,""sizeDelta"":[100,50]},
  ""components"":[{""id"":1,""type"":""UIAnimePro"",""fields"":{
    ""ClipNames"":[""Slide"",""Fade""],
    ""Options"":[
      {""animeName"":""Slide"",""gameObject"":{""$ref"":0},""options"":[
        {""animeName"":""s"",""animeType"":1,""duration"":1,""delyTime"":1,""startVec"":[0,0,0],""endVec"":[100,20,0],
         ""curve"":{""keys"":[[0,0,1,1],[1,1,1,1]]}}]},
      {""animeName"":""Fade"",""gameObject"":{""$ref"":0},""playSpeed"":2,""options"":[
        {""animeName"":""f"",""animeType"":0,""nameTargetChild"":""Icon"",""startValue"":0,""endValue"":1}]}]}}]},
 {""id"":2,""name"":""Icon"",""parent"":0,""transform"":{""rect"":true}}]}";

    /// <summary>The template's dormant root, loaded from a bundle written to a scratch folder.</summary>
    private static SceneObject Template()
    {
        // The folder only has to live until the bundle is read, as the root is returned after it
        // has been disposed.
        using var dir = new ScratchFolder();
        string path = dir["ui_panel.orvex3d"];
        TestBundle.Write(path, "ui/panel", new object[] { new { name = "Panel", path = "a/0.tpl.json", type = "Template" } },
            new[] { ("a/0.tpl.json", System.Text.Encoding.UTF8.GetBytes(Panel)) });
        AssetBundle bundle = AssetBundle.LoadFromFile(path);
        SceneObject root = bundle.LoadAsset<SceneObject>("Panel");
        // Passing false releases the bundle but keeps the objects loaded from it, so the root
        // stays usable for the caller.
        bundle.Unload(false);
        Assert.NotNull(root);
        return root;
    }

    [Fact]
    public void ATemplatesGroupsAndCurvesAreReadAsStored()
    {
        using var scene = new AnimeScene();
        SceneObject template = Template();

        UIAnimePro pro = template.GetComponent<UIAnimePro>();
        Assert.Equal(new[] { "Slide", "Fade" }, pro.ClipNames);
        UIAnimeArray slide = pro.FindAnimeArray("Slide");
        // The stored reference {"$ref":0} has become the object with id 0, the template root
        // itself.
        Assert.Same(template, slide.gameObject);
        UIAnimeClip track = slide.options[0];
        // The JSON gives only animeType 1 and delyTime 1 here; loopType and isAutoStop are absent
        // from it and show the clip's defaults.
        Assert.Equal((AnimeType.move, LoopType.non, 1f, true), (track.animeType, track.loopType, track.delyTime, track.isAutoStop));
        Assert.Equal(0.25f, track.curve.Evaluate(0.25f), 5);
        Assert.Equal("", track.nameTargetChild);
        UIAnimeClip fade = pro.FindAnimeArray("Fade").options[0];
        // "Fade" stores no curve, so this reads the default one, which is also linear at its
        // midpoint.
        Assert.Equal(0.5f, fade.curve.Evaluate(0.5f), 5);
        Assert.Equal(2f, pro.FindAnimeArray("Fade").playSpeed);
        Assert.Null(pro.FindAnimeArray("Missing"));
    }

    [Fact]
    public void TwoClonesOfOneTemplateAnimateIndependently()
    {
        using var scene = new AnimeScene();
        SceneObject template = Template();
        SceneObject a = Object.Instantiate(template, scene.Canvas);
        SceneObject b = Object.Instantiate(template, scene.Canvas);
        var doneA = new List<int>();
        var doneB = new List<int>();

        // The exchanged and rescheduled play rewrites only the first clone's data.
        UIAnimeManager.Play(new[] { "Slide", "Fade" }, a, () => doneA.Add(Time.frameCount), 1f, true, 2f);
        // Both clones start in the same frame, so the two timelines can be compared step by step.
        UIAnimeManager.Play(new[] { "Slide", "Fade" }, b, () => doneB.Add(Time.frameCount), 1f, false, 1f);
        UIAnimeClip slideA = a.GetComponent<UIAnimePro>().FindAnimeArray("Slide").options[0];
        UIAnimeClip slideB = b.GetComponent<UIAnimePro>().FindAnimeArray("Slide").options[0];
        UIAnimeClip stored = template.GetComponent<UIAnimePro>().FindAnimeArray("Slide").options[0];
        // Exchanging swaps the ends, so the first clone starts from the stored endVec (100, 20,
        // 0).
        Assert.Equal((new Vector3(100f, 20f, 0f), 1f), (slideA.startVec, slideA.delyTime));
        Assert.Equal((Vector3.zero, 1f), (slideB.startVec, slideB.delyTime));
        Assert.Equal((Vector3.zero, 1f), (stored.startVec, stored.delyTime));
        // Curves are objects too, so each clone needs its own instance, not a shared reference.
        Assert.NotSame(slideA.curve, slideB.curve);

        // Six steps are 1.5 s, a quarter second each: one second of delay and half of the
        // one-second slide for the second clone.
        scene.Step(6);
        // a: delay 1 / 2 then x 2 = 1, runs back from (100, 20); b: delay 1, forward.
        Assert.Equal(100f - 50f, a.transform.localPosition.x, 3);
        Assert.Equal(50f, b.transform.localPosition.x, 3);
        // The exchanged fade has run from 1 down to 0 while the other has run from 0 up to 1, each
        // on the "Icon" of its own clone.
        Assert.Equal(0f, a.transform.Find("Icon").GetComponent<CanvasGroup>().alpha, 4);
        Assert.Equal(1f, b.transform.Find("Icon").GetComponent<CanvasGroup>().alpha, 4);
        // nameTargetChild is resolved below the clone being played, so the clip's target is that
        // clone's "Icon".
        Assert.Same(b.transform.Find("Icon").sceneObject, b.GetComponent<UIAnimePro>().FindAnimeArray("Fade").options[0].gameObject);
        scene.Step(2);

        // One entry per list although two groups were named: the callback belongs to the whole
        // play and waits for the slower "Slide".
        Assert.Equal(new[] { Time.frameCount }, doneA);
        Assert.Equal(new[] { Time.frameCount }, doneB);
        Assert.Equal(0f, a.transform.localPosition.x, 3);
        Assert.Equal(100f, b.transform.localPosition.x, 3);
        // Playing the clones fills in their clips' targets, while the template's clip still has no
        // cached canvas group.
        Assert.Null(template.GetComponent<UIAnimePro>().FindAnimeArray("Fade").options[0].canvasGroup);
    }
}
