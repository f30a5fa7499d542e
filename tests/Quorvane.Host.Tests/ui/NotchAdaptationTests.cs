/*
 * Tests how the UI adapts to wide screens and to notches. The canvas helper picks the scaler's
 * match and publishes the left and right notch offsets in AppConst; UINotchSupport then widens
 * stretched panels by them, and UIBGAutoResizeByResolution turns backgrounds into squares that
 * cover them. Each test builds a UIScene of a given size and safe area and lets it settle before
 * reading results. Util.AdjustNotchSupport applies panels and backgrounds again on demand, from C#
 * or Lua.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.UI;

[Collection(EngineCollection.Name)]
public class NotchAdaptationTests
{
    /// <summary>
    /// For values that went through scaling divisions; results expected to be exact use
    /// Assert.Equal instead.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, "expected " + expected + " got " + actual);

    private static Rect? Safe(float x, float width, int height = 1080) => new Rect(x, 0, width, height);

    /// <summary>
    /// With match 0 the width is fixed at 1920 and the height is h / w * 1920; with match 1 the
    /// height is fixed at 1080 and the width is w / h * 1080. The switch comes at twice as wide as
    /// high, hence the pair 2159 and 2160. Offsets are in UI units: at 1600 x 720 the scale is 1080
    /// / 720 = 1.5, so the 100 pixels right of the safe area become 150.
    /// </summary>
    public static IEnumerable<object[]> Screens => new[]
    {
        // width, height, safe x, safe width (-1: whole screen), match, UI size, left and right offsets
        new object[] { 1920, 1080, -1f, -1f, 0f, 1920f, 1080f, 0f, 0f },
        new object[] { 2159, 1080, -1f, -1f, 0f, 1920f, 1080f / 2159f * 1920f, 0f, 0f },
        new object[] { 2160, 1080, -1f, -1f, 1f, 2160f, 1080f, 0f, 0f },
        new object[] { 2340, 1080, 80f, 2180f, 1f, 2340f, 1080f, 80f, 80f },
        new object[] { 2340, 1080, 160f, 2180f, 1f, 2340f, 1080f, 160f, 0f },
        new object[] { 1600, 720, 0f, 1500f, 1f, 2400f, 1080f, 0f, 150f },
        new object[] { 1080, 1920, -1f, -1f, 0f, 1920f, 1920f / 1080f * 1920f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheCanvasHelperChoosesTheMatchAndPublishesTheNotchOffsets(int w, int h, float safeX, float safeW, float match,
        float uiW, float uiH, float left, float right)
    {
        // A negative safe width stands for no safe area at all, which must give zero offsets.
        using var scene = new UIScene(w, h, safeW < 0 ? null : Safe(safeX, safeW, h));
        scene.Settle();

        UICanvasHelp help = scene.Helper;
        Assert.Equal(match, scene.Scaler.matchWidthOrHeight);
        Near(uiW, help.uiScreenSize.x);
        Near(uiH, help.uiScreenSize.y);
        Near(uiW, scene.CanvasRect.sizeDelta.x);
        Near(uiH, scene.CanvasRect.sizeDelta.y);
        Near(left, help.notchLeftOffset);
        Near(right, help.notchRightOffset);
        Assert.Equal(new Vector2(help.notchLeftOffset, 0), AppConst.notchOffsetMin);
        Assert.Equal(new Vector2(help.notchRightOffset, 0), AppConst.notchOffsetMax);
        Assert.Equal(scene.CanvasRect.sizeDelta.x, help.lastW);
        // These two hold the design size, whatever the device's screen measures.
        Assert.Equal(1920f, help.screenWidth);
        Assert.Equal(1080f, help.screenHeight);
        Assert.Same(scene.Scaler, help.GetUICanvasScaler());
        // Integer division is what places the limit: 2159 / 1080 is 1 and gives false, 2160 / 1080
        // is 2 and gives true.
        Assert.Equal(w / h > 1, help.IsMatchHeight());
    }

    [Fact]
    public void ANewSafeAreaIsTakenUpAfterTheFrameAndTheStartLoadingPictureFollows()
    {
        using var scene = new UIScene(2340, 1080);
        var fakeCanvas = new SceneObject("FakeCanvas", typeof(RectTransform));
        fakeCanvas.transform.SetParent(scene.Camera.transform, false);
        var fake = new SceneObject("FakeHotLoading", typeof(RawImage));
        fake.transform.SetParent(fakeCanvas.transform, false);
        scene.Settle();
        Assert.Equal(Vector2.zero, AppConst.notchOffsetMin);
        // Without a notch the side is the longer canvas side, 2340.
        Assert.Equal(new Vector2(2340, 2340), ((RectTransform)fake.transform).sizeDelta);

        // The safe area changes while the scene runs, from the whole screen to x 100..2340. That
        // leaves 100 on the left and nothing on the right; the screen is 1080 high, so pixels and
        // UI units are equal.
        scene.Host.SetDeviceProfile(new DeviceProfile { ScreenWidth = 2340, ScreenHeight = 1080, SafeArea = Safe(100, 2240) });
        scene.Settle();

        Assert.Equal(100f, scene.Helper.lastX);
        Assert.Equal(new Vector2(100, 0), AppConst.notchOffsetMin);
        Assert.Equal(Vector2.zero, AppConst.notchOffsetMax);
        var rect = (RectTransform)fake.transform;
        // The side grows by both offsets, 2340 + 100 + 0, and the picture moves by half their
        // difference, (0 - 100) / 2 = -50, to cover the notch side.
        Assert.Equal(new Vector2(2440, 2440), rect.sizeDelta);
        Assert.Equal(new Vector3(-50, 0, 0), rect.localPosition);
    }

    [Fact]
    public void NotchSupportWidensRightStretchedPanelsOnlyAndRepeatsHarmlessly()
    {
        using var scene = new UIScene(2340, 1080, Safe(80, 2180));
        RectTransform full = scene.Panel("Full", null, typeof(UINotchSupport));
        full.anchorMin = Vector2.zero;
        full.anchorMax = Vector2.one;
        full.offsetMin = new Vector2(10, 5);
        full.offsetMax = new Vector2(-10, -5);
        RectTransform bottom = scene.Panel("Bottom", null, typeof(UINotchSupport));
        bottom.anchorMin = Vector2.zero;
        bottom.anchorMax = new Vector2(1, 0);
        bottom.sizeDelta = new Vector2(0, 100);
        RectTransform centre = scene.Panel("Centre", null, typeof(UINotchSupport));
        centre.sizeDelta = new Vector2(300, 200);
        RectTransform hidden = scene.Panel("Hidden", null, typeof(UINotchSupport));
        hidden.anchorMin = Vector2.zero;
        hidden.anchorMax = Vector2.one;
        hidden.offsetMin = hidden.offsetMax = Vector2.zero;
        // Hidden is stretched like Full, so being inactive is what keeps its offsets at zero.
        hidden.sceneObject.SetActive(false);
        scene.Settle();

        Util.AdjustNotchSupport();
        // The second call shows that the offsets are set and not added up, as twice 80 would
        // otherwise give 160.
        Util.AdjustNotchSupport();

        // The horizontal offsets are replaced, not shifted: the 10 set before is gone, and -80 is
        // simply the left notch. The vertical 5 is kept.
        Assert.Equal(new Vector2(-80, 5), full.offsetMin);
        Assert.Equal(new Vector2(80, -5), full.offsetMax);
        Near(2340 + 160, full.rect.width);
        // A height of 100 around a centred pivot gives the vertical offsets -50 and 50, which stay
        // as they were.
        Assert.Equal(new Vector2(-80, -50), bottom.offsetMin);
        Assert.Equal(new Vector2(80, 50), bottom.offsetMax);
        Assert.Equal(new Vector2(300, 200), centre.sizeDelta);
        Assert.Equal(Vector2.zero, centre.anchoredPosition);
        Assert.Equal(Vector2.zero, hidden.offsetMin);
    }

    /// <summary>
    /// The side is the longer canvas side plus both notch offsets: 2340 + 80 + 80 and 2340 + 160 +
    /// 0 both give 2500. Only the uneven second case moves, by (0 - 160) / 2 = -80. The upright
    /// screen has no notch, and its longer side is the height, 1920 / 1080 * 1920 = 3413.333.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 80f, 2180f, 2500f, 0f)]
    [InlineData(2340, 1080, 160f, 2180f, 2500f, -80f)]
    [InlineData(1080, 1920, 0f, 1080f, 3413.333f, 0f)]
    public void BackgroundsBecomeSquaresOfTheCanvasSizePlusTheNotches(int w, int h, float safeX, float safeW, float side, float x)
    {
        using var scene = new UIScene(w, h, Safe(safeX, safeW, h));
        RectTransform raw = scene.Panel("Raw", null, typeof(RawImage), typeof(UIBGAutoResizeByResolution));
        RectTransform image = scene.Panel("Image", null, typeof(Image), typeof(UIBGAutoResizeByResolution));
        // Carries neither kind of picture, so the component has nothing to fit and the node keeps
        // its 100 x 100.
        RectTransform bare = scene.Panel("Bare", null, typeof(UIBGAutoResizeByResolution));
        scene.Settle();

        Util.AdjustNotchSupport();

        foreach (RectTransform rt in new[] { raw, image })
        {
            Near(side, rt.sizeDelta.x);
            Near(side, rt.sizeDelta.y);
            Near(x, rt.localPosition.x);
            Assert.Equal(0f, rt.localPosition.y);
        }
        var resizer = raw.sceneObject.GetComponent<UIBGAutoResizeByResolution>();
        Assert.Same(raw.sceneObject.GetComponent<RawImage>(), resizer.bgRawImage);
        Assert.Null(resizer.bgMainImg);
        Assert.Same(image.sceneObject.GetComponent<Image>(), image.sceneObject.GetComponent<UIBGAutoResizeByResolution>().bgMainImg);
        Assert.Equal(new Vector2(100, 100), bare.sizeDelta);
    }

    [Fact]
    public void WithoutTheCanvasObjectABackgroundIsLeftAlone()
    {
        using var scene = new UIScene(2340, 1080, Safe(80, 2180));
        scene.Settle();
        // The background hangs beside the canvas, not below it, so it stays active when the canvas
        // is switched off. No frame is run here between the two steps.
        RectTransform raw = scene.Panel("Raw", scene.Ui.transform, typeof(RawImage), typeof(UIBGAutoResizeByResolution));
        scene.Canvas.sceneObject.SetActive(false);
        scene.Host.RunFrames(2);

        raw.sceneObject.GetComponent<UIBGAutoResizeByResolution>().SetBGHeight();

        Assert.Equal(new Vector2(100, 100), raw.sizeDelta);
        Assert.Null(raw.sceneObject.GetComponent<UIBGAutoResizeByResolution>().transformGO);
    }

    [Fact]
    public void TheScriptsReApplyTheAdaptationThroughTheirBindings()
    {
        using var scene = new UIScene(2340, 1080, Safe(80, 2180));
        RectTransform full = scene.Panel("Full", null, typeof(UINotchSupport));
        full.anchorMin = Vector2.zero;
        full.anchorMax = Vector2.one;
        RectTransform raw = scene.Panel("Raw", null, typeof(RawImage), typeof(UIBGAutoResizeByResolution));
        scene.Settle();
        // Spoils the values that settling produced, so the later checks can pass only if the Lua
        // call sets them again.
        full.offsetMin = full.offsetMax = Vector2.zero;
        raw.sizeDelta = new Vector2(1, 1);

        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        lua.SetGlobal("bg", raw.sceneObject.GetComponent<UIBGAutoResizeByResolution>());
        lua.DoString("Util.AdjustNotchSupport()");
        Assert.Equal(new Vector2(-80, 0), full.offsetMin);
        Assert.Equal(new Vector2(80, 0), full.offsetMax);
        Assert.Equal(new Vector2(2500, 2500), raw.sizeDelta);

        raw.sizeDelta = new Vector2(1, 1);
        // The method on the component refits this one background without going through Util.
        lua.DoString("bg:SetBGHeight()");
        Assert.Equal(new Vector2(2500, 2500), raw.sizeDelta);
    }
}
