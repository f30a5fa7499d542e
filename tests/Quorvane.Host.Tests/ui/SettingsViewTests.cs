using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Host.Tests.Startup;

using static Quorvane.Host.Tests.UI.SampleFlow;

namespace Quorvane.Host.Tests.UI;

/// <summary>The sample game's settings view, opened from the first view and used with synthetic pointer input.</summary>
[Collection(EngineCollection.Name)]
public sealed class SettingsViewTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// The sample's content starting straight at the first view instead of the login (the flow's start with
    /// a view's name), so that nothing comes over it and the pointer reaches the first view's settings button.
    /// </summary>
    internal static void WithoutOverlays(ScratchFolder dir)
    {
        string file = dir["content/Logic/Game.lua"];
        string text = File.ReadAllText(file);
        const string Start = "GameFlow.Start()";
        if (!text.Contains(Start, StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the sample's Game.lua no longer calls " + Start);
        }
        File.WriteAllText(file, text.Replace(Start, "GameFlow.Start(\"Widgets\")", StringComparison.Ordinal));
    }

    /// <summary>The client after the first view came, with the settings view opened by a click on its button (screen pixels are UI units here).</summary>
    private static Transform Open(ClientRun run)
    {
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => SceneObject.Find("GameRoot/UI/Canvas/FirstView(Clone)/SettingsButton(Clone)") != null, 300, Dt));
        run.Engine.RunFrames(2, Dt);
        run.Engine.Input.Click(1920 - 110, 1080 - 60);
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("settings view shown"), 100, Dt));
        run.Engine.RunFrames(2, Dt);
        return SceneObject.Find("GameRoot/UI/Canvas/SettingsView(Clone)").transform;
    }

    [Fact]
    public void TheFirstViewsButtonOpensTheSettingsWithTheirWidgetsFilled()
    {
        using var run = new ClientRun(WithoutOverlays);
        Transform view = Open(run);

        RectTransform content = Part<RectTransform>(view, "Panel/Grid/Viewport/Content");
        Assert.Equal(30, Enumerable.Range(0, content.childCount).Count(i => content.GetChild(i).sceneObject.activeSelf));
        Assert.Equal("17", Part<LetrixText>(view, "Panel/Grid/Viewport/Content/Cell17/Label").text);
        // Ten rows of 84 with 12 between them and 8 of padding above and below.
        Assert.Equal(10 * 84 + 9 * 12 + 16, content.rect.height, 2);
        var scroll = Part<ScrollView>(view, "Panel/Grid");
        var bar = Part<Scrollbar>(view, "Panel/Grid/Scrollbar");
        Assert.Equal(Part<RectTransform>(view, "Panel/Grid/Viewport").rect.height / content.rect.height, bar.size, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        // Cells below the viewport's edge are clipped (culled) by its rectangle mask.
        Assert.True(Part<ImagePro>(view, "Panel/Grid/Viewport/Content/Cell30").canvasRenderer.cull);
        Assert.False(Part<ImagePro>(view, "Panel/Grid/Viewport/Content/Cell1").canvasRenderer.cull);

        Assert.Equal("Medium", Part<LegacyText>(view, "Panel/Quality/Label").text);
        Assert.Equal(new[] { "Low", "Medium", "High" }, Part<Dropdown>(view, "Panel/Quality").options.Select(o => o.text));
        Assert.Equal(3, Part<FlexBarProList>(view, "Panel/Accordion").flexBarProList.Count);
        Assert.Contains("Volume: 70", Part<LegacyText>(view, "Panel/Status").text);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Error || e.Type == LogType.Exception);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("settings"));
    }

    [Fact]
    public void TheWidgetsAnswerThePointerAndTheScriptsFollowThem()
    {
        using var run = new ClientRun(WithoutOverlays);
        Transform view = Open(run);
        TestInput input = run.Engine.Input;
        var status = Part<LegacyText>(view, "Panel/Status");
        Vector2 Screen(string path)
        {
            var rt = (RectTransform)view.Find(path);
            Vector3 w = rt.TransformPoint(rt.rect.center);
            return SceneObject.Find("GameRoot/UI/UICamera").GetComponent<Quorvane.Engine.Rendering.Camera>().WorldToScreenPoint(w);
        }
        void ClickAt(Vector2 p)
        {
            input.Click(p.x, p.y);
            run.Engine.RunFrames(3, Dt);
        }

        ClickAt(Screen("Panel/Vibration"));
        Assert.Contains("Vibration: on", status.text);

        // Pressing the slider's track at its right end.
        Vector2 slider = Screen("Panel/Volume");
        input.PointerDown(slider.x + 185, slider.y);
        run.Engine.RunFrames(2, Dt);
        input.PointerUp(slider.x + 185, slider.y);
        run.Engine.RunFrames(2, Dt);
        Assert.Contains("Volume: 100", status.text);

        ClickAt(Screen("Panel/Accordion/Bar1"));
        Assert.Contains("Open topic: Controls", status.text);

        ClickAt(Screen("Panel/Notify"));
        Assert.Contains("Notifications: off", status.text);

        // The dropdown opens its list below it; its last item is High.
        Vector2 dropdown = Screen("Panel/Quality");
        ClickAt(dropdown);
        ClickAt(new Vector2(dropdown.x, dropdown.y - 28 - 4 - 6 - 2 * 52 - 26));
        Assert.Contains("Quality: High", status.text);

        // A drag on the grid scrolls it and presses nothing; a click after presses its cell.
        var scroll = Part<ScrollView>(view, "Panel/Grid");
        Vector2 cell = Screen("Panel/Grid/Viewport/Content/Cell5");
        input.PointerDown(cell.x, cell.y);
        run.Engine.RunFrames(1, Dt);
        for (int i = 1; i <= 6; i++)
        {
            input.PointerMove(cell.x, cell.y + 20 * i);
            run.Engine.RunFrames(1, Dt);
        }
        input.PointerUp(cell.x, cell.y + 120);
        run.Engine.RunFrames(80, Dt);
        Assert.True(scroll.verticalNormalizedPosition < 1f);
        Assert.Equal(Vector2.zero, scroll.velocity);
        Assert.DoesNotContain("settings shortcut", string.Join("\n", run.Messages));
        // The first cell now wholly inside the viewport takes the click.
        var viewport = (RectTransform)view.Find("Panel/Grid/Viewport");
        int shown = Enumerable.Range(1, 30).First(i =>
        {
            var rt = (RectTransform)view.Find("Panel/Grid/Viewport/Content/Cell" + i);
            Rect r = viewport.rect;
            Vector3 top = viewport.InverseTransformPoint(rt.TransformPoint(new Vector3(0, rt.rect.yMax, 0)));
            Vector3 bottom = viewport.InverseTransformPoint(rt.TransformPoint(new Vector3(0, rt.rect.yMin, 0)));
            return top.y <= r.yMax && bottom.y >= r.yMin;
        });
        Assert.True(shown > 3, "first cell shown: " + shown);
        ClickAt(Screen("Panel/Grid/Viewport/Content/Cell" + shown));
        Assert.Contains("settings shortcut " + shown, run.Messages);
        Assert.Equal("Pressed: " + shown, Part<LegacyText>(view, "Panel/Pressed").text);

        ClickAt(Screen("Panel/Close"));
        Assert.False(view.sceneObject.activeSelf);
        // Every click sounded through the audio manager, with the click the scripts found in their bundle.
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Warning && (e.Message.Contains("LoadAudioClip") || e.Message.Contains("no sound")));
        Assert.True(QV.Host.AudioManager.Instance.GetAFXVolume() == 1f, "effect volume " + QV.Host.AudioManager.Instance.GetAFXVolume());
    }

    [Fact]
    public void ItsTogglesSwitchTheBloomAndTheDarkeningOfTheWorldBehindTheUi()
    {
        using var run = new ClientRun(WithoutOverlays);
        ImageEffects.ResetForNewRun();
        Transform view = Open(run);
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[world] world shown"), 300, Dt));
        var effects = SceneObject.Find("Camera").GetComponent<ImageEffects>();
        var status = Part<LegacyText>(view, "Panel/Status");
        var bloom = Part<Toggle>(view, "Panel/Bloom");
        var darken = Part<Toggle>(view, "Panel/Darken");
        Assert.True(bloom.isOn && !darken.isOn);
        Assert.Contains("Bloom: on\nDarken: off", status.text);
        Vector2 Screen(string path)
        {
            var rt = (RectTransform)view.Find(path);
            Vector3 w = rt.TransformPoint(rt.rect.center);
            return SceneObject.Find("GameRoot/UI/UICamera").GetComponent<Quorvane.Engine.Rendering.Camera>().WorldToScreenPoint(w);
        }
        void ClickAt(string path)
        {
            Vector2 p = Screen(path);
            run.Engine.Input.Click(p.x, p.y);
            run.Engine.RunFrames(3, Dt);
        }

        ClickAt("Panel/Bloom");
        ClickAt("Panel/Darken");

        Assert.False(effects.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
        Assert.True(effects.GetEffectStatus(ImageEffects.ImageEffectType.Darken));
        Assert.Contains("Bloom: off\nDarken: on", status.text);
        // The world's own button switches bloom back on; the view shows that when it opens again.
        ClickAt("Panel/Close");
        run.Lua.DoString("DemoWorld.SetBloom(true)");
        run.Lua.DoString("SettingsView.Show()");
        run.Engine.RunFrames(2, Dt);
        Assert.True(bloom.isOn && darken.isOn);
        Assert.True(effects.GetEffectStatus(ImageEffects.ImageEffectType.Bloom));
        Assert.Contains("Bloom: on\nDarken: on", status.text);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Error || e.Type == LogType.Exception);
    }
}
