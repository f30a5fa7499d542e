/*
 * Exercises how Lua scripts find model images and how hiding, showing and switching reach them.
 * The constructor puts recorders into the static hooks of ModelImage, builds one small view and
 * exposes it to Lua as the global View. A test then runs a Lua chunk and reads the recorded add
 * and remove calls through Take, which empties the record, so each check sees only the calls since
 * the last one.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Scene;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The model images as the scripts reach them: the view root's and the UI utilities' getters, and the
/// general helper class hiding them per view and switching their pictures, called from Lua.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ModelImageAccessTests : IDisposable
{
    private readonly RenderRun run = new();
    private readonly List<string> m_calls = new();
    private readonly SceneObject view;

    public ModelImageAccessTests()
    {
        ModelImage.AddModel = (image, _, update, _) => m_calls.Add("Add " + image.name + " " + update);
        ModelImage.Remove = (image, destroyed) => m_calls.Add("Remove " + image.name + " " + destroyed);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        view = Node("View", canvas.transform);
        // The scripts count this list from 1: index 1 is Hero, index 2 is Title, which has no
        // model image, and 9 lies past the end; the last two give nil.
        view.AddComponent<UIComponent>().useList = new List<SceneObject>
        {
            Image("Hero", view.transform).sceneObject, Node("Title", view.transform),
        };
        // Pet and Mount both sit one level down, but only Pet is below an item button, so depth
        // alone can't explain why hiding the view spares Pet and takes Mount.
        SceneObject item = Node("ItemButton(Clone)", view.transform);
        Image("Pet", item.transform);
        Image("Mount", Node("Stable", view.transform).transform);
        run.Run.Lua.State.SetGlobal("View", view);
        // Drops whatever the setup recorded, so that the first Take of a test starts from nothing.
        m_calls.Clear();
    }

    public void Dispose() => run.Dispose();

    private static SceneObject Node(string name, Transform parent)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        o.transform.SetParent(parent, false);
        return o;
    }

    private static ModelImage Image(string name, Transform parent)
    {
        var image = Node(name, parent).AddComponent<ModelImage>();
        image.init(Vector3.zero, Vector3.zero, Vector3.one, "", new SceneObject(name + " model"), false, false);
        return image;
    }

    /// <summary>
    /// Inactive objects are included because Hero must still be found after it was hidden. Single
    /// throws on a missing or repeated name, so image names in the view must stay unique.
    /// </summary>
    private ModelImage Named(string name) => view.GetComponentsInChildren<ModelImage>(true).Single(i => i.name == name);

    private string[] Take()
    {
        string[] calls = m_calls.ToArray();
        m_calls.Clear();
        return calls;
    }

    /// <summary>
    /// Gives the first result only; nil, or a chunk that returns nothing, comes back as null.
    /// </summary>
    private object Lua(string chunk) => run.Run.Lua.State.DoString(chunk).FirstOrDefault();

    [Fact]
    public void TheViewRootAndTheUtilitiesHandOutTheNodesModelImage()
    {
        ModelImage hero = Named("Hero");
        Assert.Same(hero, Lua("return View:GetComponent('UIComponent'):GetModelImage('Hero')"));
        Assert.Same(hero, Lua("return View:GetComponent('UIComponent'):GetModelImage(1)"));
        Assert.Null(Lua("return View:GetComponent('UIComponent'):GetModelImage(2)"));
        Assert.Null(Lua("return View:GetComponent('UIComponent'):GetModelImage(9)"));
        Assert.Same(hero, Lua("return UIUtil.GetModelImage(View.transform:Find('Hero'))"));
        Assert.Same(hero, Lua("return UIUtil.GetModelImage(View.transform:Find('Hero').sceneObject)"));
        Assert.Null(Lua("return UIUtil.GetModelImage(View.transform:Find('Title'))"));
    }

    [Fact]
    public void HidingAViewsModelImagesSparesListItemsAndShowingBringsBackThoseStillThere()
    {
        Lua("CommonUtils.HideModelImageByClose(View, 7)");
        Assert.Equal(new[] { "Remove Hero False", "Remove Mount False" }, Take());
        Assert.False(Named("Hero").sceneObject.activeSelf);
        Assert.True(Named("Pet").sceneObject.activeSelf);
        Assert.Equal(new[] { "Hero", "Mount" }, QV.Core.CommonUtils.closeModelImageList[7].Select(i => i.name));

        // Mount is destroyed while the list for id 7 still holds it. The Take that follows
        // discards anything the destruction recorded, so the next check shows that only Hero is
        // brought back.
        Quorvane.Engine.Object.DestroyNow(Named("Mount").sceneObject);
        Take();
        Lua("CommonUtils.ShowModelImageByOpen(7)");
        Assert.Equal(new[] { "Add Hero False" }, Take());
        Assert.True(Named("Hero").sceneObject.activeSelf);
        Assert.False(QV.Core.CommonUtils.closeModelImageList.ContainsKey(7));
        // The first showing removed the entry for id 7, so a repeat finds nothing to add.
        Lua("CommonUtils.ShowModelImageByOpen(7)");
        Assert.Empty(Take());

        // A view with nothing to hide leaves the entry of another time alone; clearing the id forgets it.
        Lua("CommonUtils.HideModelImageByClose(View, 8)");
        Lua("CommonUtils.HideModelImageByClose(View.transform:Find('Title').sceneObject, 8)");
        Assert.Single(QV.Core.CommonUtils.closeModelImageList[8]);
        Lua("CommonUtils.ClearListByUid(8)");
        Assert.False(QV.Core.CommonUtils.closeModelImageList.ContainsKey(8));
    }

    [Fact]
    public void SwitchingThePicturesReachesOnlyEnabledImagesOnActiveObjects()
    {
        // Mount is itself active but sits under an inactive parent, while Pet is active with its
        // component disabled: one image for each ground of exclusion, leaving Hero.
        Named("Mount").transform.parent.sceneObject.SetActive(false);
        Named("Pet").enabled = false;
        Take();
        Lua("CommonUtils.SetModelImageEnabled(View, false)");
        Assert.Equal(new[] { "Remove Hero False" }, Take());
        Lua("CommonUtils.SetModelImageEnabled(View, true)");
        Assert.Equal(new[] { "Add Hero False" }, Take());
        Lua("CommonUtils.SetModelImageEnabled(nil, true)");
        Assert.Empty(Take());
    }
}
