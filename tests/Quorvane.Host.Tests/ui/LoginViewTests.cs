/*
 * Plays the sample game's login view from script start through to the settings view, checking
 * texts, colours and controls on the way. Both tests begin with ShowLogin, which starts the
 * scripts in a ClientRun, runs the engine until they report the view, and returns its transform.
 * The second test then sends clicks and text through the engine's TestInput, and follows the
 * outcome in the scripts' messages and in the nodes under GameRoot/UI/Canvas. Each step depends on
 * the state the one before it left, so their order matters.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Host.Tests.Startup;

using static Quorvane.Host.Tests.UI.SampleFlow;

namespace Quorvane.Host.Tests.UI;

/// <summary>The sample game's login view, from the scripts through the view root, used with synthetic input.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoginViewTests
{
    /// <summary>
    /// Time step handed to the engine for each frame, so game time does not depend on how fast the
    /// test machine runs.
    /// </summary>
    private const float Dt = 0.05f;

    private static Transform ShowLogin(ClientRun run)
    {
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("login view shown"), 400, Dt));
        // The message can arrive before the new view has been through a full frame, so two more
        // run before anything is read from it.
        run.Engine.RunFrames(2, Dt);
        return SceneObject.Find("GameRoot/UI/Canvas/LoginView(Clone)").transform;
    }

    [Fact]
    public void TheScriptsFillTheViewThroughItsRoot()
    {
        using var run = new ClientRun();
        Transform view = ShowLogin(run);

        // Labels from the text table by their nodes' ids, the placeholder included.
        Assert.Equal("账号", Part<LetrixText>(view, "Panel/AccountLabel").text);
        Assert.Equal("服务器", Part<LetrixText>(view, "Panel/ServerLabel").text);
        Assert.Equal("登录", Part<LetrixText>(view, "Panel/Login/LoginText").text);
        Assert.Equal("注册", Part<LetrixText>(view, "Panel/Register/RegisterText").text);
        Assert.Equal("请输入账号", Part<LetrixText>(view, "Panel/Account/Placeholder").text);
        // The gradient the script gave in HTML colour texts.
        VertexGradient g = Part<LetrixText>(view, "Panel/Title").colorGradient;
        // The cast to Color32 compares whole bytes, which hides float rounding in the stored
        // gradient.
        Assert.Equal(new Color32(255, 64, 51, 255), (Color32)g.topLeft);
        Assert.Equal(new Color32(153, 255, 102, 255), (Color32)g.bottomRight);
        // The register button is greyed with the material the scripts supplied, the login button is a ButtonPro.
        Assert.Equal("UIGrayMat", Part<Image>(view, "Panel/Register").material.name);
        Assert.NotNull(Part<ButtonPro>(view, "Panel/Login").onClick);
        Assert.False(Part<Button>(view, "Panel/Register").interactable);
        var dropdown = Part<LetrixDropdown>(view, "Panel/Server");
        Assert.Equal(new[] { "一区 青龙", "二区 白虎", "三区 朱雀" }, dropdown.options.Select(o => o.text));
        Assert.Equal("一区 青龙", Part<LetrixText>(view, "Panel/Server/Caption").text);
        // Errors that are logged rather than thrown would leave the checks above passing, so the
        // log is searched too.
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TypingChoosingAServerAndLoggingInOpenTheHubWhoseSettingsButtonOpensTheSettingsView()
    {
        using var run = new ClientRun();
        Transform view = ShowLogin(run);
        TestInput input = run.Engine.Input;
        // Clicks the node at its screen point and runs three frames, so that the interface has
        // reacted before the next step looks at it.
        void ClickOn(Transform node)
        {
            Vector2 p = Screen(node);
            input.Click(p.x, p.y);
            run.Engine.RunFrames(3, Dt);
        }

        ClickOn(view.Find("Panel/Account"));
        input.Type("qv玩家");
        run.Engine.RunFrames(2, Dt);
        input.Type("123456789");
        run.Engine.RunFrames(2, Dt);
        // 2 letters and 2 CJK characters weigh 6 of the 11; five of the digits fit.
        Assert.Equal("qv玩家12345", Part<LetrixInputField>(view, "Panel/Account").text);

        ClickOn(view.Find("Panel/Server"));
        Transform list = view.Find("Panel/Server/Dropdown List");
        Assert.True(list != null, "the dropdown did not open");
        // Items are numbered from 0, so "Item 2" is the third server. Single fails the test if no
        // item or more than one matches.
        Transform third = list.GetComponentsInChildren<Toggle>().Select(t => t.transform).Single(t => t.name.StartsWith("Item 2", StringComparison.Ordinal));
        ClickOn(third);
        Assert.Equal("三区 朱雀", Part<LetrixText>(view, "Panel/Server/Caption").text);

        ClickOn(view.Find("Panel/Login"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("hub shown"), 600, Dt));
        run.Engine.RunFrames(2, Dt);

        Assert.Contains("login view: account qv玩家12345 logs in to 三区 朱雀", run.Messages);
        Assert.Null(SceneObject.Find("GameRoot/UI/Canvas/LoginView(Clone)"));
        Transform hub = SceneObject.Find("GameRoot/UI/Canvas/HubView(Clone)").transform;
        // The status joins the account as the field had cut it with the chosen server, so both
        // values must have reached the hub.
        Assert.Equal("qv玩家12345 · 三区 朱雀", Part<LegacyText>(hub, "Panel/Status").text);

        ClickOn(hub.Find("Panel/Settings"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("settings view shown"), 100, Dt));
        run.Engine.RunFrames(2, Dt);
        Assert.True(SceneObject.Find("GameRoot/UI/Canvas/SettingsView(Clone)").activeInHierarchy);
        // The hub is switched off, not destroyed, while the settings are open, so it is checked
        // through the transform found earlier.
        Assert.False(hub.sceneObject.activeSelf);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
