/*
 * Tests whether the pointer counts as being over a UI object, where a hit on any rectangle in an
 * unbroken chain of child rectangles is enough. Build lays out a panel, a child outside the
 * panel's own area and a rectangle cut off by a plain object. PointAt moves the pointer and steps
 * the host before Util is asked, first from C# and finally from Lua. Each test disposes the scene
 * that Build hands it.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lua;
using Quorvane.Lua.Generated;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

[Collection(EngineCollection.Name)]
public class MouseOnUITests
{
    /// <summary>
    /// On 1920 x 1080 one UI unit is one pixel: the panel (200 x 100 at (300, 200) from the centre) covers
    /// pixels 1160..1360 x 690..790; its child (50 x 50, 400 to the right) 1635..1685 x 715..765, outside it;
    /// a rect below a plain child sits at 400..450 x 515..565.
    /// </summary>
    private static (UIScene Scene, SceneObject Panel, SceneObject Plain) Build()
    {
        var scene = new UIScene();
        RectTransform panel = scene.Panel("Panel");
        panel.sizeDelta = new Vector2(200, 100);
        panel.anchoredPosition = new Vector2(300, 200);
        RectTransform child = scene.Panel("Child", panel);
        child.sizeDelta = new Vector2(50, 50);
        child.anchoredPosition = new Vector2(400, 0);
        // Created without a RectTransform, so it breaks the chain of rectangles between the panel
        // and UnderPlain.
        var plain = new SceneObject("Plain");
        plain.transform.SetParent(panel, false);
        RectTransform underPlain = scene.Panel("UnderPlain", plain.transform);
        underPlain.sizeDelta = new Vector2(50, 50);
        // A world position, measured from the screen centre: 960 - 535 = 425 and 540 - 500 = 40,
        // so the 50 x 50 rectangle spans pixels 400..450 x 15..65. Its z is kept so that it stays
        // in the canvas plane.
        underPlain.position = new Vector3(-535, -500, underPlain.position.z);
        scene.Settle();
        return (scene, panel.sceneObject, plain);
    }

    private static void PointAt(UIScene scene, float x, float y)
    {
        scene.Host.Input.PointerMove(x, y);
        scene.Host.Step();
    }

    /// <summary>
    /// (1260, 740) is the panel's centre, 960 + 300 and 540 + 200; the next two points lie one
    /// pixel inside opposite corners. 1660 is the child's centre, 1362 is just past the panel's
    /// right edge at 1360, and 1500 falls in the gap before the child begins at 1635. (425, 40)
    /// hits only the cut-off rectangle.
    /// </summary>
    [Theory]
    [InlineData(1260f, 740f, true)]
    [InlineData(1161f, 691f, true)]
    [InlineData(1359f, 789f, true)]
    [InlineData(1660f, 740f, true)]
    [InlineData(1362f, 740f, false)]
    [InlineData(1500f, 740f, false)]
    [InlineData(425f, 40f, false)]
    [InlineData(10f, 10f, false)]
    public void ThePointerCountsOverThePanelOrAnyChildRectangle(float x, float y, bool over)
    {
        var (scene, panel, _) = Build();
        using (scene)
        {
            PointAt(scene, x, y);
            Assert.Equal(over, Util.IsMouseOnUIRecursively(panel));
        }
    }

    [Fact]
    public void AnObjectWithoutARectangleOrAMissingUiCameraAnswersFalse()
    {
        var (scene, panel, plain) = Build();
        using (scene)
        {
            // Only rectangles reached through rectangles count: the one below the plain child is hit but not seen.
            PointAt(scene, 425, 40);
            var underPlain = (RectTransform)plain.transform.GetChild(0);
            // Proves that the pointer really is on this rectangle, so the false answer for the
            // panel comes from the plain object in between.
            Assert.True(RectUtil.RectangleContainsScreenPoint(underPlain, new Vector2(425, 40), scene.Camera));
            Assert.False(Util.IsMouseOnUIRecursively(panel));
            Assert.True(Util.IsMouseOnUIRecursively(underPlain.sceneObject));

            PointAt(scene, 1260, 740);
            Assert.False(Util.IsMouseOnUIRecursively(plain));
            Assert.False(Util.IsMouseOnUIRecursively(null));
            // The same question must be true just before the camera is destroyed, otherwise the
            // false answer after it would prove nothing.
            Assert.True(Util.IsMouseOnUIRecursively(panel));

            Object.DestroyNow(scene.Camera);
            Assert.False(Util.IsMouseOnUIRecursively(panel));
        }
    }

    [Fact]
    public void TheScriptsAskThroughTheBinding()
    {
        var (scene, panel, _) = Build();
        using (scene)
        using (var lua = new LuaState())
        {
            LuaBinder.Bind(lua);
            lua.Start();
            lua.SetGlobal("panel", panel);
            // This point is on the child only, so the answer through Lua depends on the recursion
            // too.
            PointAt(scene, 1660, 740);
            Assert.Equal(true, lua.DoString("return Util.IsMouseOnUIRecursively(panel)")[0]);
            PointAt(scene, 100, 100);
            Assert.Equal(false, lua.DoString("return Util.IsMouseOnUIRecursively(panel)")[0]);
        }
    }
}
