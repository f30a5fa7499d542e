using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>The sample game's way from its login view to its hub, walked with synthetic clicks, and the node lookups its view tests share.</summary>
internal static class SampleFlow
{
    public const float Dt = 0.05f;
    public const string Canvas = "GameRoot/UI/Canvas";

    /// <summary>The node's centre in screen pixels from the bottom left.</summary>
    public static Vector2 Screen(Transform node)
    {
        var rt = (RectTransform)node;
        return SceneObject.Find("GameRoot/UI/UICamera").GetComponent<Camera>().WorldToScreenPoint(rt.TransformPoint(rt.rect.center));
    }

    public static void Click(ClientRun run, Transform node)
    {
        Assert.True(node != null, "nothing to click");
        Vector2 p = Screen(node);
        run.Engine.Input.Click(p.x, p.y);
        run.Engine.RunFrames(3, Dt);
    }

    /// <summary>The view's node at the path (which must be there) and its component of that type.</summary>
    public static T Part<T>(Transform view, string path) where T : Component
    {
        Transform t = view.Find(path);
        Assert.True(t != null, path + " is missing");
        return t.sceneObject.GetComponent<T>();
    }

    /// <summary>The canvas's child of that name, or null.</summary>
    public static Transform Child(string name) => SceneObject.Find(Canvas).transform.Find(name);

    /// <summary>Starts the scripts, waits for the login view and presses its login button: the hub comes.</summary>
    public static Transform LogIn(ClientRun run)
    {
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("login view shown"), 400, Dt), "no login view");
        run.Engine.RunFrames(2, Dt);
        Click(run, Child("LoginView(Clone)").Find("Panel/Login"));
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("hub shown"), 600, Dt), "no hub after the login");
        run.Engine.RunFrames(2, Dt);
        return Child("HubView(Clone)");
    }
}
