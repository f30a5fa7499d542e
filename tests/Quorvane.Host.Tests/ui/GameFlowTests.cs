using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The sample game's flow in the client started for real (headless, synthetic clicks): login, the hub, each
/// feature view opened from its hub button on its own and closed by its way back.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameFlowTests
{
    private const float Dt = SampleFlow.Dt;

    private static readonly string[] Roots = { "FirstView(Clone)", "ChatView(Clone)", "SettingsView(Clone)", "RewardPopup(Clone)", "WorldPanels(Clone)" };

    private static bool Shown(string root)
    {
        Transform t = SampleFlow.Child(root);
        return t != null && t.sceneObject.activeSelf;
    }

    public static TheoryData<string, string, string> Views => new TheoryData<string, string, string>
    {
        // The hub's button, the view's root, its way back (null: it goes by itself).
        { "Widgets", "FirstView(Clone)", "BackButton(Clone)" },
        { "Chat", "ChatView(Clone)", "Back" },
        { "Settings", "SettingsView(Clone)", "Panel/Close" },
        { "World", "WorldPanels(Clone)", "BackButton(Clone)" },
        { "Reward", "RewardPopup(Clone)", null },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void AHubButtonOpensItsViewAloneAndItsWayBackBringsTheHubBack(string button, string root, string back)
    {
        using var run = new ClientRun();
        Transform hub = SampleFlow.LogIn(run);
        Assert.True(hub.sceneObject.activeSelf);
        Assert.Null(SampleFlow.Child("LoginView(Clone)"));
        // The world is loaded behind the hub, its panels away.
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[world] world shown"), 300, Dt));
        Assert.All(Roots, r => Assert.False(Shown(r), r + " shows over the hub"));

        SampleFlow.Click(run, hub.Find("Panel/" + button));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("flow: " + button + " opened"), 300, Dt), string.Join("\n", run.Messages));
        run.Engine.RunFrames(2, Dt);

        Assert.True(Shown(root));
        Assert.All(Roots.Where(r => r != root), r => Assert.False(Shown(r), r + " shows beside " + root));
        Assert.Equal(button, run.Lua.CallFunction2("GameFlow.Current"));
        if (back != null)
        {
            Assert.False(hub.sceneObject.activeSelf);
            SampleFlow.Click(run, SampleFlow.Child(root).Find(back));
        }
        else
        {
            // A popup stays over the hub, in the place of its title; the hub's buttons wait for it.
            Assert.True(hub.sceneObject.activeSelf);
            Assert.False(hub.Find("Title").sceneObject.activeSelf);
            SampleFlow.Click(run, hub.Find("Panel/Settings"));
            Assert.False(Shown("SettingsView(Clone)"));
        }
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("flow: back to the hub from " + button), 400, Dt), string.Join("\n", run.Messages));
        run.Engine.RunFrames(2, Dt);
        // The popup goes once its count-up (a tween from a parameter table) and its fade (typed settings) are over.
        if (back == null)
            Assert.Contains("reward popup counted to 100", run.Messages);

        Assert.False(Shown(root));
        Assert.True(hub.sceneObject.activeSelf);
        Assert.True(hub.Find("Title").sceneObject.activeSelf);
        Assert.Null(run.Lua.CallFunction2("GameFlow.Current"));

        // The same button opens the view again.
        SampleFlow.Click(run, hub.Find("Panel/" + button));
        Assert.True(run.Engine.RunUntil(() => Shown(root), 300, Dt), root + " did not come again");
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("flow"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheButtonsOfViewsFromOtherModulesCallThemOnlyWhenTheyAreThere(bool there)
    {
        using var run = new ClientRun(dir =>
        {
            // Without the module that brings the real views, so that only these stand-ins are there (or none).
            string game = dir["content/Logic/Game.lua"];
            File.WriteAllText(game, File.ReadAllText(game).Replace("require(\"Logic/MediaSamples\").Start()", ""));
            if (!there) return;
            File.AppendAllText(game, "\nVideoView = { Show = function() Util.Log('video shown') end }\n"
                + "HelpPage = { Show = function() Util.Log('help shown') end }\nIntroCutscene = { Play = function() Util.Log('cutscene played') end }\n");
        });
        Transform hub = SampleFlow.LogIn(run);
        var status = hub.Find("Panel/Status").sceneObject.GetComponent<LegacyText>();

        foreach ((string button, string global, string line) in new[] { ("Video", "VideoView", "video shown"), ("Help", "HelpPage", "help shown"), ("Cutscene", "IntroCutscene", "cutscene played") })
        {
            Image image = hub.Find("Panel/" + button).sceneObject.GetComponent<Image>();
            Assert.Equal(!there, image.material != null && image.material.name == "UIGrayMat");
            SampleFlow.Click(run, hub.Find("Panel/" + button));
            Assert.Equal(there, run.Messages.Contains(line));
            if (!there)
            {
                Assert.Equal(global + " is not in this build", status.text);
            }
        }
        Assert.True(hub.sceneObject.activeSelf);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
