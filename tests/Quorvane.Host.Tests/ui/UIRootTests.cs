using System.Diagnostics;
using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;
using Quorvane.Lua;
using Quorvane.Lua.Generated;
using Debug = Quorvane.Engine.Debug;

namespace Quorvane.Host.Tests.UI;

/// <summary>The first scene's UI root: its camera, canvas and event system, what they draw, and a real click through them.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIRootTests
{
    [Fact]
    public void TheFirstSceneHasTheUICameraTheCanvasBeforeItAndTheEventSystem()
    {
        using var run = new ClientRun(width: 2340, height: 1080);
        run.Engine.RunFrames(3);

        var camera = SceneObject.Find("GameRoot/UI/UICamera").GetComponent<Camera>();
        SceneObject canvasObject = SceneObject.Find("GameRoot/UI/Canvas");
        var canvas = canvasObject.GetComponent<Canvas>();
        var scaler = canvasObject.GetComponent<CanvasScaler>();
        Assert.True(camera.orthographic);
        Assert.Equal(540f, camera.orthographicSize);
        Assert.Equal(CameraClearFlags.Depth, camera.clearFlags);
        Assert.Equal(RenderMode.Camera, canvas.renderMode);
        Assert.Same(camera, canvas.worldCamera);
        Assert.Equal(new Vector2(1920, 1080), scaler.referenceResolution);
        Assert.NotNull(canvasObject.GetComponent<GraphicRaycaster>());
        Assert.NotNull(canvasObject.GetComponent<UICanvasHelp>());
        Assert.Same(SceneObject.Find("GameRoot/UI/EventSystem").GetComponent<EventSystem>(), EventSystem.current);
        // The canvas helper runs live: a screen wider than 2:1 matches the height, and the canvas is 2340 x 1080.
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Equal(new Vector2(2340, 1080), ((RectTransform)canvas.transform).sizeDelta);
        // One world unit is one UI unit: the canvas's edge at x = 1170 lies at the screen's right edge.
        Assert.Equal(2340f, camera.WorldToScreenPoint(canvas.transform.TransformPoint(new Vector3(1170, 0, 0))).x, 2);
    }

    [Fact]
    public void OnceTheScriptsDestroyTheLoadingViewTheUICameraDrawsTheCanvasAlone()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        var o = new SceneObject("Backdrop", typeof(RectTransform));
        o.transform.SetParent(SceneObject.Find("GameRoot/UI/Canvas").transform, false);
        o.AddComponent<Image>();
        run.Engine.RunFrames(2);
        FrameRecord before = run.Engine.FrameLog.Last;
        Assert.NotEmpty(before.Of(FrameLog.Gui));

        run.Lua.DoString("CommonUtils.DestroyLoadingView()");
        run.Engine.RunFrames(2);

        FrameRecord after = run.Engine.FrameLog.Last;
        Assert.Empty(after.Of(FrameLog.Gui));
        Assert.Contains(after.Of(FrameLog.Camera), e => e.Text == "UICamera");
        Assert.Contains(after.Of(FrameLog.DrawItem), e => ((DeviceDraw)e.Data).Label == "Backdrop");
    }

    [Fact]
    public void TheSampleShipsTheGreyMaterialInABundleAndImagesDrawWithIt()
    {
        using var run = new ClientRun();
        AssetBundle bundle = AssetBundle.LoadFromFile(run.Dir["root/pkg!/assets/res/ui/material.orvex3d"]);
        var grey = bundle.LoadAsset<Material>("UIGrayMat");
        Assert.Equal("Engine/UI-Default", grey.shader.name);
        Assert.Equal(1f, grey.GetFloat("_Grayscale"));

        var o = new SceneObject("Greyed", typeof(RectTransform));
        o.transform.SetParent(SceneObject.Find("GameRoot/UI/Canvas").transform, false);
        o.AddComponent<Image>().material = grey;
        run.Engine.RunFrames(2);

        DeviceDraw draw = run.Engine.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single(d => d.Label == "Greyed");
        Assert.Same(grey, draw.Material);
        bundle.Unload(true);
    }

    [DisplayFact]
    [Trait("Category", "xvfb")]
    public void ARealClickInTheWindowReachesTheScriptsHandlerThroughTheHub()
    {
        ILogSink saved = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        string title = "Quorvane click " + Guid.NewGuid().ToString("N").Substring(0, 8);
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = 640, Height = 360, Title = title });
            var root = new SceneObject(FirstScene.GameRoot);
            FirstScene.BuildUIRoot(root.transform);
            var button = new SceneObject("Start", typeof(RectTransform));
            var rt = (RectTransform)button.transform;
            rt.SetParent(SceneObject.Find("GameRoot/UI/Canvas").transform, false);
            rt.anchoredPosition = new Vector2(300, 150);
            rt.sizeDelta = new Vector2(240, 120);
            button.AddComponent<Image>();
            using var lua = new LuaState();
            LuaBinder.Bind(lua);
            lua.Start();
            lua.DoString(@"
                clicks = 0
                UIEventListener.Get(SceneObject.Find('GameRoot/UI/Canvas/Start')).onClick = function() clicks = clicks + 1 end");
            host.RunFrames(5);

            // The 1920 x 1080 canvas fills the 640 x 360 window: (300, 150) from its centre is (420, 130) from the window's top left.
            using Process click = StartClick(title, 420, 130);
            var clock = Stopwatch.StartNew();
            double clicks = 0;
            while (clock.Elapsed.TotalSeconds < 20 && clicks < 1)
            {
                host.Step();
                clicks = (double)lua.DoString("return clicks")[0];
            }
            click.WaitForExit(5000);
            Assert.True(clicks == 1, "clicks: " + clicks + "; xdotool: " + click.StandardError.ReadToEnd());
        }
        finally
        {
            Debug.Sink = saved;
        }
    }

    /// <summary>
    /// xdotool finds the window by its title, moves the pointer into it and clicks the left button,
    /// holding it a tenth of a second as a hand does (the window's input sees a press and release
    /// that fall between two frames as no press at all).
    /// </summary>
    private static Process StartClick(string title, int x, int y) =>
        XdoTool.Start("search", "--sync", "--name", title,
            "mousemove", "--window", "%1", x.ToString(), y.ToString(), "sleep", "0.3", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
}
