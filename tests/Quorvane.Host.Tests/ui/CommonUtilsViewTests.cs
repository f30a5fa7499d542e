/*
 * Exercises the CommonUtils view helpers on small hierarchies built by Node and CanvasView, partly
 * through Lua functions defined in the test. The hide and restore helpers keep what they found in
 * static lists keyed by UI id, so a later call needs only the id. Dispose empties those lists
 * because they outlive a test. The ModelImage hooks are replaced by recorders that write to calls.
 */
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Scene;
using Quorvane.Host.Tests.Startup;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The general helper's canvas sorting orders, the parts of a view it hides and restores per UI id (images of a
/// sprite, model images), the model images' enable handling and the mesh combining, as the scripts call them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CommonUtilsViewTests : IDisposable
{
    private readonly RenderRun run = new();
    /// <summary>
    /// Add and Remove entries in the order they happen, each with the name of the image.
    /// </summary>
    private readonly List<string> calls = new();

    public CommonUtilsViewTests()
    {
        // The static hooks only note the call, so no model is needed for the enable and hide
        // tests.
        ModelImage.AddModel = (image, _, _, _) => calls.Add("Add " + image.name);
        ModelImage.Remove = (image, _) => calls.Add("Remove " + image.name);
    }

    public void Dispose()
    {
        CommonUtils.closeModelImageList.Clear();
        CommonUtils.blackListList.Clear();
        CommonUtils.black002ListList.Clear();
        run.Dispose();
    }

    /// <summary>
    /// RectTransform is put in front of the requested components, so each node built here is a UI
    /// node. A null parent leaves it at the top level.
    /// </summary>
    private static SceneObject Node(string name, SceneObject parent, params Type[] components)
    {
        var node = new SceneObject(name, components.Prepend(typeof(RectTransform)).ToArray());
        if (parent != null) node.transform.SetParent(parent.transform, false);
        return node;
    }

    /// <summary>A view whose children carry canvases of the given orders, in hierarchy order.</summary>
    private static (SceneObject View, Canvas[] Canvases) CanvasView(params int[] orders)
    {
        SceneObject view = Node("View", new SceneObject("Root").AddComponent<Canvas>().sceneObject);
        Canvas[] canvases = orders.Select((o, i) =>
        {
            Canvas c = Node("Part" + i, view, typeof(Canvas)).GetComponent<Canvas>();
            c.sortingOrder = o;
            return c;
        }).ToArray();
        return (view, canvases);
    }

    /// <summary>
    /// The new orders keep the old ranking, starting at 100 in steps of 5: 10 becomes 100, 20
    /// becomes 105 and 30 becomes 110. The highest one is returned.
    /// </summary>
    [Fact]
    public void SortingOrdersFollowTheCurrentOrderAndTheLastPositiveOneCounts()
    {
        (SceneObject view, Canvas[] c) = CanvasView(30, 10, 20);
        // The inactive canvas still takes part: it gets 105, the middle place.
        c[2].sceneObject.SetActive(false);

        Assert.Equal(110, CommonUtils.SetUISortingOrder(view, 100, 5));
        Assert.Equal(new[] { 110, 100, 105 }, c.Select(x => x.sortingOrder));
        // With no canvas in the view the result is 0.
        Assert.Equal(0, CommonUtils.SetUISortingOrder(Node("Empty", null), 100, 5));

        // Despite the method's name the last positive order in the hierarchy wins, so 50 then 20
        // gives 20. Orders of 0 and -5 give 0.
        Assert.Equal(20, CommonUtils.GetMaxUISortingOrderInUI(CanvasView(50, 20).View, false, null, false));
        Assert.Equal(0, CommonUtils.GetMaxUISortingOrderInUI(CanvasView(0, -5).View, false, null, false));
        (SceneObject guided, Canvas[] g) = CanvasView(50, 20, 70);
        // The canvas passed in is left out of the count, or its 70, being last, would be the
        // answer.
        Assert.Equal(20, CommonUtils.GetMaxUISortingOrderInUI(guided, false, g[2], true));
        // With the canvas of order 20 inactive, the second argument decides: false skips it and
        // gives 50, true counts it and gives 20.
        g[1].sceneObject.SetActive(false);
        Assert.Equal(50, CommonUtils.GetMaxUISortingOrderInUI(guided, false, g[2], false));
        Assert.Equal(20, CommonUtils.GetMaxUISortingOrderInUI(guided, true, g[2], false));
    }

    [Fact]
    public void SortingByTypeHandsTheGuideEffectToTheScriptsOnceAndStillSetsItsOrder()
    {
        (SceneObject view, Canvas[] c) = CanvasView(3, 4);
        c[1].sceneObject.name = "RG_EFTItem";
        // Disabled beforehand, so the call with true has something to enable.
        c[0].enabled = false;
        // RGCtrl stands in for the scripts' controller and records the name of each object it is
        // asked to close.
        run.Lua(@"
            closed = {}
            RGCtrl = { CloseGuideEFT = function(go) closed[#closed + 1] = go.name end }
            function Closed() return table.concat(closed, ',') end
            function Sort(view, on) CommonUtils.SetCompsSortingOrderByType(view, 9, on) end");

        // With true the canvases are enabled, but the orders stay 3 and 4 and nothing is closed.
        // With false both orders become 9, and the RG_EFTItem object is also handed to the scripts
        // once.
        run.Run.Lua.CallFunction("Sort", view, true);
        Assert.True(c[0].enabled);
        Assert.Equal(new[] { 3, 4 }, c.Select(x => x.sortingOrder));
        Assert.Equal("", run.Run.Lua.CallFunction2("Closed"));

        run.Run.Lua.CallFunction("Sort", view, false);
        Assert.Equal(new[] { 9, 9 }, c.Select(x => x.sortingOrder));
        Assert.Equal("RG_EFTItem", run.Run.Lua.CallFunction2("Closed"));
    }

    [Fact]
    public void ImagesOfTheTwoSpritesAreRememberedUnlessNearlyTransparentAndShownOrHiddenByUIId()
    {
        SceneObject view = Node("View", new SceneObject("Root").AddComponent<Canvas>().sceneObject);
        var black = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        black.name = "black";
        var grey = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        grey.name = "grey";
        ImagePro Image(string name, Sprite sprite, float alpha)
        {
            var image = Node(name, view, typeof(ImagePro)).GetComponent<ImagePro>();
            image.sprite = sprite;
            image.color = new Color(0, 0, 0, alpha);
            return image;
        }
        ImagePro shown = Image("Shade", black, 1f);
        // Has the right sprite but an alpha of only 0.005, so it must not be remembered. The
        // disabled image named Off is left out as well.
        Image("Faint", black, 0.005f);
        ImagePro second = Image("Veil", grey, 0.5f);
        Image("Off", black, 1f).enabled = false;

        CommonUtils.CheckIsHaveBlackByUiid(view, "black", "grey", 4);
        // Neither sprite name matches, so id 5 gets no entry and the id lists hold only 4.
        CommonUtils.CheckIsHaveBlackByUiid(view, "none", "none", 5);

        Assert.Equal(new[] { shown }, CommonUtils.blackListList[4]);
        Assert.Equal(new[] { second }, CommonUtils.black002ListList[4]);
        Assert.Equal(new[] { 4 }, CommonUtils.GetBlackListToUiid());
        Assert.Equal(new[] { 4 }, CommonUtils.GetBlack002ListToUiid());
        CommonUtils.ShowBlackByUiid(4, false);
        CommonUtils.ShowBlack002ByUiid(4, false);
        Assert.False(shown.sceneObject.activeSelf);
        Assert.False(second.sceneObject.activeSelf);
        CommonUtils.ShowBlackByUiid(4, true);
        Assert.True(shown.sceneObject.activeSelf);
        // Showing the images keeps the entry, so the same id can be hidden again later.
        Assert.True(CommonUtils.blackListList.ContainsKey(4));

        // The list still holds the destroyed image, and hiding by id has to pass over it without
        // an exception. ClearListByUid then drops id 4 from both lists.
        Object.DestroyNow(shown.sceneObject);
        CommonUtils.ShowBlackByUiid(4, false);
        CommonUtils.ClearListByUid(4);
        Assert.Empty(CommonUtils.GetBlackListToUiid());
        Assert.Empty(CommonUtils.GetBlack002ListToUiid());
    }

    [Fact]
    public void ModelImagesOfACoveredViewHideExceptInItemButtonsAndComeBackWhenItOpens()
    {
        SceneObject view = Node("View", new SceneObject("Root").AddComponent<Canvas>().sceneObject);
        SceneObject hero = Node("Hero", view, typeof(ModelImage));
        SceneObject pet = Node("Pet", view, typeof(ModelImage));
        // Pet is already inactive when the view is covered, yet it is remembered along with Hero.
        pet.SetActive(false);
        // Model images under a parent named ItemButton or ItemButton(Clone) must stay visible and
        // unremembered.
        SceneObject inItem = Node("Item", Node("ItemButton", view), typeof(ModelImage));
        SceneObject inClone = Node("Clone", Node("ItemButton(Clone)", view), typeof(ModelImage));
        run.Lua(@"
            function Cover(view) CommonUtils.HideModelImageByClose(view, 3) end
            function Uncover() CommonUtils.ShowModelImageByOpen(3) end");

        run.Run.Lua.CallFunction("Cover", view);
        Assert.False(hero.activeSelf);
        Assert.True(inItem.activeSelf);
        Assert.True(inClone.activeSelf);
        Assert.Equal(new[] { "Hero", "Pet" }, CommonUtils.closeModelImageList[3].Select(m => m.name));

        // Covering again with nothing left to hide keeps what was remembered.
        CommonUtils.HideModelImageByClose(Node("Bare", null), 3);
        // Destroyed while remembered, so uncovering must skip it and still bring Hero back.
        Object.DestroyNow(pet);
        run.Run.Lua.CallFunction("Uncover");
        Assert.True(hero.activeSelf);
        Assert.False(CommonUtils.closeModelImageList.ContainsKey(3));
        // The entry for 3 is gone after the first opening; a second one must simply do nothing.
        CommonUtils.ShowModelImageByOpen(3);

        CommonUtils.HideModelImageByClose(view, 8);
        CommonUtils.ClearListByUid(8);
        Assert.Empty(CommonUtils.closeModelImageList);
    }

    [Fact]
    public void EnableHandlingRunsOnlyForActiveEnabledModelImages()
    {
        SceneObject view = Node("View", new SceneObject("Root").AddComponent<Canvas>().sceneObject);
        Node("Hero", view, typeof(ModelImage)).GetComponent<ModelImage>()
            .init(Vector3.zero, Vector3.zero, Vector3.one, "idle", new SceneObject("hero"), false, false);
        Node("Idle", view, typeof(ModelImage)).SetActive(false);
        Node("Off", view, typeof(ModelImage)).GetComponent<ModelImage>().enabled = false;
        // Drops whatever building the nodes recorded, so only the two switches are counted.
        calls.Clear();

        run.Lua("function Switch(view, on) CommonUtils.SetModelImageEnabled(view, on) end");
        run.Run.Lua.CallFunction("Switch", view, false);
        run.Run.Lua.CallFunction("Switch", view, true);

        // Only Hero answers, with Remove for false and Add for true. Idle sits on an inactive
        // object and Off is a disabled component, so neither appears.
        Assert.Equal(new[] { "Remove Hero", "Add Hero" }, calls);
    }

    [Fact]
    public void TheScriptsFindModelImagesThroughTheViewRootAndTheUtilities()
    {
        SceneObject view = Node("View", new SceneObject("Root").AddComponent<Canvas>().sceneObject, typeof(UIComponent));
        SceneObject hero = Node("Hero", view, typeof(ModelImage));
        // Lua counts from 1, so index 1 is Hero and index 2 must give nil.
        view.GetComponent<UIComponent>().useList = new List<SceneObject> { hero };
        // The lookups by name, by index, by object and by transform are joined with "and", so a
        // single wrong one turns the result into "false".
        run.Lua(@"
            function Find(root, node)
                local m = root:GetModelImage('Hero')
                return tostring(m == root:GetModelImage(1) and m == UIUtil.GetModelImage(node) and m == UIUtil.GetModelImage(node.transform)
                    and root:GetModelImage(2) == nil and m.name == 'Hero')
            end");

        Assert.Equal("true", run.Run.Lua.CallFunction2("Find", view.GetComponent<UIComponent>(), hero));
    }

    [Fact]
    public void SceneObjectHelpersReachInactiveChildrenAndIgnoreAbsentObjects()
    {
        SceneObject view = Node("View", new SceneObject("Root").AddComponent<Canvas>().sceneObject);
        SceneObject hidden = Node("Hidden", view, typeof(Image));
        hidden.SetActive(false);
        // Sits under an inactive parent, so reaching it shows that the layer and enable helpers
        // walk inactive branches too.
        SceneObject deep = Node("Deep", hidden, typeof(Image));
        var plain = new SceneObject("Plain");
        plain.transform.SetParent(view.transform, false);

        CommonUtils.SetLayer(view, 5);
        CommonUtils.EnabledBehaviour(view, typeof(Image), false);
        CommonUtils.SetGameObjectActive(hidden.transform, true);
        // Only x and y are used for anchored position and size; the z values 99 and 1 are dropped.
        CommonUtils.SetRectTransformAPos(view.transform, new Vector3(12, -7, 99));
        CommonUtils.SetRectTransformSizeDelta(view.transform, new Vector3(300, 200, 1));
        // Plain has an ordinary Transform, so the anchored-position call must leave it alone. The
        // local position set next is the one asserted.
        CommonUtils.SetRectTransformAPos(plain.transform, new Vector3(12, -7, 99));
        CommonUtils.SetTransformLoaclPos(plain.transform, new Vector3(1, 2, 3));

        Assert.All(new[] { view, hidden, deep, plain }, o => Assert.Equal(5, o.layer));
        Assert.False(hidden.GetComponent<Image>().enabled);
        Assert.False(deep.GetComponent<Image>().enabled);
        Assert.True(hidden.activeSelf);
        var rt = (RectTransform)view.transform;
        Assert.Equal(new Vector2(12, -7), rt.anchoredPosition);
        Assert.Equal(new Vector2(300, 200), rt.sizeDelta);
        Assert.Equal(new Vector3(1, 2, 3), plain.transform.localPosition);
        Assert.Equal(0f, CommonUtils.GetAnimLength(null, "idle"));

        CommonUtils.SetLayer(null, 1);
        CommonUtils.EnabledBehaviour(null, typeof(Image), true);
        // The cast picks the SceneObject overload; the earlier call passed a transform.
        CommonUtils.SetGameObjectActive((SceneObject)null, true);
        CommonUtils.SetTransformPos(null, Vector3.one);
        CommonUtils.SetRectTransformAPos(null, Vector3.one);
        CommonUtils.PlayParticle(null);
    }

    [Fact]
    public void CombinedMeshesBecomeSubMeshesOfANewMeshWithTheGivenMaterials()
    {
        // The x offset identifies the source mesh in the combined vertices: Triangle(0) gives 0,
        // 0, 1 and Triangle(5) gives 5, 5, 6.
        static Mesh Triangle(float x)
        {
            var m = new Mesh { vertices = new[] { new Vector3(x, 0, 0), new Vector3(x, 1, 0), new Vector3(x + 1, 0, 0) } };
            m.triangles = new[] { 0, 1, 2 };
            return m;
        }
        var body = new SceneObject("Body");
        var old = new Mesh();
        body.AddComponent<SkinnedMeshRenderer>().sharedMesh = old;
        var head = new Material((Shader)null) { name = "head" };
        var legs = new Material((Shader)null) { name = "legs" };
        run.Lua("function Combine(go, meshes, mats) CommonUtils.CombineMesh(go, meshes, mats) end");

        run.Run.Lua.CallFunction("Combine", body, new[] { Triangle(0), Triangle(5) }, new[] { head, legs });

        var renderer = body.GetComponent<SkinnedMeshRenderer>();
        Mesh mesh = renderer.sharedMesh;
        // The replaced mesh is checked after a frame, which gives a deferred destroy time to take
        // effect.
        run.Step();
        Assert.False(Object.Alive(old));
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new[] { 0f, 0f, 1f, 5f, 5f, 6f }, mesh.vertices.Select(v => v.x));
        // The second mesh keeps its own sub-mesh, and its indices 0, 1, 2 move up by the three
        // vertices of the first to 3, 4, 5.
        Assert.Equal(new[] { 3, 4, 5 }, mesh.GetTriangles(1));
        // Reading materials may give instances with a suffixed name, so the suffix is stripped
        // before comparing.
        Assert.Equal(new[] { "head", "legs" }, renderer.sharedMaterials.Select(m => m.name.Replace(" (Instance)", "")));

        // An object without a SkinnedMeshRenderer is given one, and a null object is ignored.
        var bare = new SceneObject("Bare");
        CommonUtils.CombineMesh(bare, new[] { Triangle(0) }, new[] { head });
        Assert.Equal(3, bare.GetComponent<SkinnedMeshRenderer>().sharedMesh.vertexCount);
        CommonUtils.CombineMesh(null, null, null);
    }
}
