/*
 * Checks ModelImage through the four static callbacks it uses to reach the scripts. Setup points
 * them at a list that belongs to the test, and must run before Image, because initialising an
 * image with a model already calls AddModel. Tests then act on the image, step the run where input
 * or movement has to be noticed, and compare the recorded calls in order. Take empties the list as
 * it reads it, so each comparison covers only what happened since the one before.
 */
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Model images: when the picture exists, what the scripts are told, drags and sizes.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModelImageTests
{
    private readonly List<string> m_calls = new();

    /// <summary>A run with the four callbacks recording "Add eft update size", "Remove destroyed", "Size", "Rotate delta".</summary>
    private RenderRun Setup()
    {
        var run = new RenderRun();
        ModelImage.AddModel = (image, eft, update, size) => m_calls.Add("Add " + eft + " " + update + " " + size);
        ModelImage.Remove = (image, destroyed) => m_calls.Add("Remove " + destroyed);
        ModelImage.UpdateModelSize = image => m_calls.Add("Size " + image.size);
        ModelImage.ModelRotate = (image, delta) => m_calls.Add("Rotate " + delta);
        return run;
    }

    /// <summary>
    /// The position is set after parenting, so it is the final world position. Without a model the
    /// image stays uninitialised and no Add is recorded, which leaves initEffect to be the first
    /// call.
    /// </summary>
    private static ModelImage Image(Vector3 position, SceneObject model = null)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var node = new SceneObject("ModelView", typeof(RectTransform));
        node.transform.SetParent(canvas.transform, false);
        node.transform.position = position;
        var image = node.AddComponent<ModelImage>();
        if (model != null) image.init(Vector3.zero, Vector3.zero, Vector3.one, "idle", model, false, false);
        return image;
    }

    private string[] Take()
    {
        string[] calls = m_calls.ToArray();
        m_calls.Clear();
        return calls;
    }

    /// <summary>
    /// The picture is requested at once, but the raw image stays disabled at that point. Moving the
    /// node to x 960 changes nothing by itself here: the test calls ChangeScreenActive to have the
    /// position judged.
    /// </summary>
    [Fact]
    public void AnImageOutsideTheScreenIsDeactivatedAndItsPictureRemoved()
    {
        using RenderRun run = Setup();
        ModelImage image = Image(Vector3.zero, new SceneObject("hero"));
        Assert.Equal(new[] { "Add False False (0.00, 0.00)" }, Take());
        Assert.NotNull(image.rawImage);
        Assert.False(image.rawImage.enabled);
        image.transform.position = new Vector3(960, 0, 0);
        image.ChangeScreenActive();
        Assert.False(image.sceneObject.activeSelf);
        Assert.False(image.isInScreen);
        Assert.Equal(new[] { "Remove False" }, Take());
    }

    /// <summary>
    /// Both ways of hiding, SetActive and the needHide flag applied by RefreshNeedHide, must give
    /// the same pair of calls: one Remove, then a new Add with the same arguments.
    /// </summary>
    [Fact]
    public void HidingAndShowingAgainRemovesThenBuildsAFreshPicture()
    {
        using RenderRun run = Setup();
        ModelImage image = Image(Vector3.zero, new SceneObject("hero"));
        Take();
        image.SetActive(false);
        image.SetActive(true);
        Assert.Equal(new[] { "Remove False", "Add False False (0.00, 0.00)" }, Take());
        image.needHide = true;
        image.RefreshNeedHide();
        Assert.False(image.sceneObject.activeSelf);
        image.needHide = false;
        image.RefreshNeedHide();
        Assert.True(image.sceneObject.activeSelf);
        Assert.Equal(new[] { "Remove False", "Add False False (0.00, 0.00)" }, Take());
    }

    /// <summary>
    /// The first frame after the press only sets the starting point. Each later delta is the
    /// previous pointer position minus the current one: 100 - 110 = -10 and 100 - 95 = 5, then 110
    /// - 130 = -20 and 95 - 90 = 5. The release does not move the pointer, and the move to (200,
    /// 200) comes after it, so neither is reported.
    /// </summary>
    [Fact]
    public void ADragReportsEachFramesMoveAfterTheFirstAndASizeChangeIsTold()
    {
        using RenderRun run = Setup();
        ModelImage image = Image(Vector3.zero, new SceneObject("hero"));
        image.isRotate = true;
        Take();
        image.onDown();
        run.Host.Input.PointerDown(100, 100);
        run.Step();
        run.Host.Input.PointerMove(110, 95);
        run.Step();
        run.Host.Input.PointerMove(130, 90);
        run.Step();
        run.Host.Input.PointerUp(130, 90);
        run.Step();
        run.Host.Input.PointerMove(200, 200);
        run.Step();
        Assert.Equal(new[] { "Rotate (-10.00, 5.00, 0.00)", "Rotate (-20.00, 5.00, 0.00)" }, Take());
        image.size = 2;
        run.Step();
        // A second frame with the size unchanged shows that a change is told once, not on every
        // frame.
        run.Step();
        Assert.Equal(new[] { "Size 2" }, Take());
    }

    [Fact]
    public void AnEffectWithoutTextureSizeKeepsZeroAndItsDepth()
    {
        using RenderRun run = Setup();
        ModelImage image = Image(Vector3.zero);
        var fx = new SceneObject("fx");
        fx.transform.localScale = new Vector3(2, 2, 2);
        image.initEffect(fx, true, true, Vector2.zero);
        Assert.Equal(new[] { "Add True True (0.00, 0.00)" }, Take());
        Assert.Equal(new Vector3(0, 0, 100), image.pos);
        Assert.Equal(new Vector3(2, 2, 2), image.scl);
        Assert.Equal(Vector2.zero, image.TexSize);
        Assert.True(image.isAutoDestroy);
        Assert.False(image.rawImage.raycastTarget);
    }

    /// <summary>
    /// Moving the rectangle by 100 units shifts the effect by 0.5, a rate of 0.005, and the shift
    /// is added to the effect's own starting x of 5.
    /// </summary>
    [Fact]
    public void AMovingEffectFollowsTheRectangleByItsRate()
    {
        using RenderRun run = Setup();
        ModelImage image = Image(Vector3.zero);
        var fx = new SceneObject("fx");
        fx.transform.position = new Vector3(5, 0, 0);
        image.initEffect(fx, false, false, new Vector2(256, 256));
        image.isMove = true;
        image.transform.localPosition += new Vector3(100, 0, 0);
        run.Step();
        Assert.Equal(new Vector3(5.5f, 0, 0), fx.transform.position);
        Assert.Equal(new Vector2(256, 256), image.TexSize);
    }

    /// <summary>
    /// Destroying an active image records two calls: Remove False, as for hiding, and then Remove
    /// True for the destruction itself. When the host quits, the image is destroyed as well, but
    /// Remove True must not be sent.
    /// </summary>
    [Fact]
    public void DestroyingTellsTheScriptsUnlessTheApplicationIsQuitting()
    {
        using RenderRun run = Setup();
        ModelImage image = Image(Vector3.zero, new SceneObject("hero"));
        Take();
        Object.DestroyNow(image.sceneObject);
        Assert.Equal(new[] { "Remove False", "Remove True" }, Take());
        ModelImage other = Image(Vector3.zero, new SceneObject("hero2"));
        Take();
        run.Host.Quit();
        Assert.DoesNotContain("Remove True", Take());
        Assert.False(Object.Alive(other));
    }
}
