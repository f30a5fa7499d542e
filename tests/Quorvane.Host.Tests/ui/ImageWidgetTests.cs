/*
 * Checks three image widgets by stepping a UI scene with chosen frame times and reading the mesh,
 * fill, label or sprite that results. UICircleRawImage is judged by the vertices it builds,
 * UIImageFillAmount by how its fill and text follow the time left, and UIAnimImage by which sprite
 * it shows after each frame. xUnit makes a new instance of the class for each test, so each one
 * has its own scene and log. Changes to the circle's layout need scene.Settle before the mesh is
 * read.
 */
using System.Globalization;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.UI;

/// <summary>The circle raw image, the cooldown fill and the frame player.</summary>
[Collection(EngineCollection.Name)]
public sealed class ImageWidgetTests : IDisposable
{
    private readonly UIScene scene = new();

    public void Dispose() => scene.Dispose();

    private T Node<T>(string name, float w = 100, float h = 100) where T : Component
    {
        RectTransform rt = scene.Panel(name, null, typeof(T));
        rt.sizeDelta = new Vector2(w, h);
        return rt.sceneObject.GetComponent<T>();
    }

    /// <summary>
    /// The radius is half the width, 50, on both axes, even though the panel is only 60 high, so
    /// the top and bottom corners lie outside the rectangle.
    /// </summary>
    [Fact]
    public void ACircleOfFourSegmentsIsADiamondStartingOnTheNegativeXAxis()
    {
        var circle = Node<UICircleRawImage>("Disc", 100, 60);
        circle.segments = 4;
        scene.Settle();

        Mesh m = circle.canvasRenderer.GetMesh();

        // Quads (previous, outer, centre, centre) for the angles 0, 90, 180, 270 and 360 degrees; r = -50.
        float[][] outer = { new[] { -50f, 0 }, new[] { 0f, -50 }, new[] { 50f, 0 }, new[] { 0f, 50 }, new[] { -50f, 0 } };
        Assert.Equal(20, m.vertexCount);
        for (int q = 0; q < 5; q++)
        {
            // The first quad has no earlier outer point and starts from the centre, so it covers
            // no area. That is why four segments need five quads, or 20 vertices.
            float[] previous = q == 0 ? new[] { 0f, 0 } : outer[q - 1];
            float[][] corners = { previous, outer[q], new[] { 0f, 0 }, new[] { 0f, 0 } };
            for (int k = 0; k < 4; k++)
            {
                Vector3 p = m.vertices[4 * q + k];
                Assert.Equal(corners[k][0], p.x, 3);
                Assert.Equal(corners[k][1], p.y, 3);
                Assert.Equal(p.x / 100f + 0.5f, m.uv[4 * q + k].x, 4);
                // Texture coordinates divide by the width and the height separately, so they leave
                // the 0 to 1 range where the circle does: y = -50 gives -50 / 60 + 0.5, about
                // -0.333.
                Assert.Equal(p.y / 60f + 0.5f, m.uv[4 * q + k].y, 4);
            }
        }
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(q => new[] { 4 * q, 4 * q + 1, 4 * q + 2, 4 * q + 2, 4 * q + 3, 4 * q }), m.triangles);
    }

    [Fact]
    public void TheDefaultCircleAdds361QuadsAndANewSegmentCountRebuildsIt()
    {
        var circle = Node<UICircleRawImage>("Disc");
        scene.Settle();
        Assert.Equal(360, circle.segments);
        // One quad more than there are segments, four vertices each: 361 x 4 = 1444, and 9 x 4 =
        // 36 after the change to 8.
        Assert.Equal(361 * 4, circle.canvasRenderer.GetMesh().vertexCount);

        circle.segments = 8;
        scene.Settle();

        Assert.Equal(9 * 4, circle.canvasRenderer.GetMesh().vertexCount);
    }

    [Fact]
    public void ThicknessStaysWithinHalfTheWidthWhenTheRectangleChanges()
    {
        var circle = Node<UICircleRawImage>("Disc", 100, 100);
        // 80 is more than half of either width. Once the rectangle is 40 wide, the thickness is
        // cut to 40 / 2 = 20.
        circle.thickness = 80f;

        circle.rectTransform.sizeDelta = new Vector2(40, 100);
        scene.Settle();

        Assert.Equal(20f, circle.thickness);
    }

    [Fact]
    public void TheCooldownEmptiesTheFillShowsTheSecondsLeftAndStopsAtZero()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The label is compared as text with a decimal point, which a machine set to another
        // culture could write as a comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            RectTransform rt = scene.Panel("Cooldown", null, typeof(Image), typeof(UIImageFillAmount));
            var label = scene.Panel("Seconds", rt, typeof(LetrixText)).sceneObject.GetComponent<LetrixText>();
            var cd = rt.sceneObject.GetComponent<UIImageFillAmount>();
            var image = rt.sceneObject.GetComponent<Image>();
            Assert.Same(image, cd.fillImg);
            cd.cdText = label;

            // 4 s are left of a 10 s cooldown, so the fill starts at 0.4. After 0.125 s it is
            // 3.875 / 10 = 0.3875, and the label rounds 3.875 to 3.9. Steps of 0.125 and 0.25 s
            // are exact as floats, so rounding cannot move the frame that crosses zero.
            cd.SetFillTime(4f, 10f, true);
            scene.Host.Step(0.125f);

            Assert.InRange(image.fillAmount, 0.38f, 0.3999f);
            Assert.Equal("3.9", label.text);

            // 3.875 s left: 15 frames of 0.25 s leave 0.125 s, the 16th crosses 0.
            for (int i = 0; i < 15; i++) scene.Host.Step(0.25f);
            Assert.True(cd.isCd);
            Assert.Equal("0.1", label.text);
            scene.Host.Step(0.25f);

            Assert.Equal(0f, image.fillAmount);
            Assert.Equal("", label.text);
            Assert.False(cd.isCd);
            Assert.Equal(0f, cd.cdTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Builds a player and its image on an inactive node, so that the sprite list and loop time are
    /// set before the player wakes and works out its count and its time per frame.
    /// </summary>
    private (UIAnimImage Player, ImagePro Image, Sprite[] Frames) Player(float loopTime, params string[] names)
    {
        RectTransform rt = scene.Panel("Anim", null);
        rt.sceneObject.SetActive(false);
        var image = rt.sceneObject.AddComponent<ImagePro>();
        var player = rt.sceneObject.AddComponent<UIAnimImage>();
        Sprite[] frames = names.Select(n => ImageRun.NewSprite(n, 16, 8)).ToArray();
        player.spriteList = frames.ToList();
        player.loopTime = loopTime;
        rt.sceneObject.SetActive(true);
        return (player, image, frames);
    }

    [Fact]
    public void FramesChangeOnceMoreThanTheirShareOfTheLoopHasPassed()
    {
        var (player, image, frames) = Player(1f, "walk_0", "walk_1", "walk_2", "walk_3");
        Assert.Equal((4, 0.25f), (player.count, player.deltaTime));
        var shown = new List<string>();

        for (int i = 0; i < 12; i++)
        {
            scene.Host.Step(0.1f);
            // The image has no sprite until the first change, and the index moves on before a
            // sprite is shown. So walk_1 is the first to appear, and walk_0 comes only when the
            // list wraps round.
            shown.Add(image.sprite == null ? "-" : image.sprite.name);
        }

        // 0.3 s passes the 0.25 s share at the third frame; the count restarts from 0 after each change.
        Assert.Equal(new[] { "-", "-", "walk_1", "walk_1", "walk_1", "walk_2", "walk_2", "walk_2", "walk_3", "walk_3", "walk_3", "walk_0" },
            shown);
        Assert.Same(frames[0], image.sprite);
    }

    [Fact]
    public void FramesChosenByNameShowTheFirstAndKeepTheIndex()
    {
        var (player, image, _) = Player(0.75f, "idle_0", "run_0", "idle_1", "run_1", "run_2");
        player.isSetNativeSize = true;
        // Five sprites share 0.75 s, 0.15 s each, so the second step of 0.1 s passes the share and
        // moves the index to 1.
        for (int i = 0; i < 2; i++) scene.Host.Step(0.1f);
        Assert.Equal(("run_0", 1), (image.sprite.name, player.index));
        image.SetSprite(ImageRun.NewSprite("other", 4, 4));

        player.SetAnimByName("run");

        Assert.Equal("run_0", image.sprite.name);
        // The chosen frame is 16 x 8 and the sprite it replaces 4 x 4, so the size shows that the
        // native size was applied.
        Assert.Equal(new Vector2(16, 8), image.rectTransform.sizeDelta);
        Assert.Equal((3, 0.25f), (player.count, player.deltaTime));
        Assert.Equal(1, player.index);
        scene.Host.Step(0.3f);
        // Three sprites match, 0.25 s each. The index stayed at 1 although run_0 was shown, so the
        // next change goes to 2 and run_1 is skipped.
        Assert.Equal("run_2", image.sprite.name);
    }

    [Fact]
    public void AWordNoFrameContainsIsLoggedAndTheImageKeepsItsSpriteForGood()
    {
        var (player, image, frames) = Player(1f, "walk_0", "walk_1");
        image.SetSprite(frames[1]);

        // The match is case-sensitive: Walk is not found in walk_0. The list is then empty, and 5
        // s of frames must neither change the sprite nor throw.
        player.SetAnimByName("Walk");
        for (int i = 0; i < 10; i++) scene.Host.Step(0.5f);

        Assert.Contains(scene.Log.Entries, e => e.Type == LogType.Error && e.Message == "UIAnim找不到名为 : Walk的动画片段,请检查预制体 : Anim");
        Assert.Same(frames[1], image.sprite);
        Assert.Equal(0, player.count);
    }

    [Fact]
    public void APlayerWithoutAnImageSaysSo()
    {
        RectTransform rt = scene.Panel("Bare", null);
        rt.sceneObject.AddComponent<UIAnimImage>();

        // The error is logged as soon as the component is added, before any frame has run. The
        // long step afterwards must get by without an image.
        Assert.Contains(scene.Log.Entries, e => e.Type == LogType.Error && e.Message == "缺少ImagePro组件");
        scene.Host.Step(2f);
    }

    [Fact]
    public void SetActiveSwitchesThePlayerAndItsImageButNotTheNode()
    {
        var (player, image, _) = Player(1f, "a", "b");

        // This switches the enabled flag of the two components; the scene object stays active, so
        // its other components and children are not affected.
        player.SetActive(false);

        Assert.False(player.enabled);
        Assert.False(image.enabled);
        Assert.True(player.sceneObject.activeSelf);
    }
}
