/*
 * Checks that JSON templates and scenes load from bundles or the resources folder and turn into
 * linked object trees. Most tests pass template text to Bundle, which packs it with a picture into
 * an in-memory bundle, then load "ShopItem" and inspect the tree or its clones. The static
 * counters on TplButton show whether components were constructed or woken, and log entries show
 * how bad input was reported. The constructor resets those counters and prepares the root folder
 * before each test.
 */
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Assets;

public sealed class TemplateTests : HostedTest
{
    /// <summary>
    /// Objects and components share one id space: objects 0, 2 and 4, components 1, 3 and 9. A $ref
    /// to 4 fills both a SceneObject and a Transform field, and 1 and 3 refer to each other. The
    /// rotation is a quarter turn about y, since sin 45° = cos 45° = 0.7071068. Component 9 has an
    /// unknown type on purpose.
    /// </summary>
    private const string ShopItem = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""ShopItem"",""layer"":5,""tag"":""Button"",""parent"":-1,
  ""transform"":{""pos"":[1,2,3],""rot"":[0,0.7071068,0,0.7071068],""scale"":[2,2,2]},
  ""components"":[{""id"":1,""type"":""TplButton"",""fields"":{
     ""label"":{""$ref"":3},""icon"":{""$ref"":4},""iconTransform"":{""$ref"":4},""pic"":{""$asset"":""atlas""},
     ""builtinSprite"":{""$builtin"":""Icons/star""},""title"":""Buy"",""onClip"":{""animeName"":""Click"",""duration"":0.2},
     ""values"":[1,2,3],""Guarded"":4}},
   {""id"":9,""type"":""NoSuchComponent""}]},
 {""id"":2,""name"":""Label"",""parent"":0,""components"":[{""id"":3,""type"":""TplLabel"",""enabled"":false,
     ""fields"":{""owner"":{""$ref"":1},""text"":""price""}}]},
 {""id"":4,""name"":""Icon"",""parent"":0,""active"":false,""transform"":{""pos"":[0,-5,0]}}]}";

    /// <summary>
    /// Carries the folder out of the base constructor call, where instance fields cannot be set
    /// yet; the constructor body then copies it to root.
    /// </summary>
    private static TempFolder s_next;
    private readonly TempFolder root;

    public TemplateTests()
        : base(new EngineOptions { FixedStep = 0.02f, Root = (s_next = new TempFolder()).Path })
    {
        root = s_next;
        TypeRegistry.RegisterAssembly(typeof(TemplateTests).Assembly);
        // These statics would otherwise carry over from earlier tests and spoil the counts.
        TplButton.Made.Clear();
        TplButton.Awakes = 0;
        root.Write("Resources/Icons/star.png", SampleContent.Png4x2());
    }

    public override void Dispose()
    {
        // Bundles go first, while the host still exists; the folder the host uses as its root goes
        // last.
        AssetBundle.UnloadAll(true);
        base.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// The template travels as raw UTF-8 text, so malformed JSON reaches the loader unchanged. The
    /// "atlas" texture is packed beside it because ShopItem refers to it by that name.
    /// </summary>
    private AssetBundle Bundle(string template)
    {
        var spec = new BundleSpec("ui/shop");
        spec.Assets.Add(new BundleAssetSpec("atlas", "Texture2D", SampleContent.Png4x2(), ".png"));
        spec.Assets.Add(new BundleAssetSpec("ShopItem", "Template", System.Text.Encoding.UTF8.GetBytes(template), ".tpl.json"));
        return AssetBundle.LoadFromMemory(BundleWriter.Write(spec));
    }

    [Fact]
    public void ATemplateLoadsAsADormantTree()
    {
        // The lower-case name shows that asset lookup ignores case.
        var tpl = Bundle(ShopItem).LoadAsset<SceneObject>("shopitem");

        Assert.Equal("ShopItem", tpl.name);
        Assert.Equal(new[] { "Label", "Icon" }, Enumerable.Range(0, tpl.transform.childCount).Select(i => tpl.transform.GetChild(i).name));
        // Dormant means that Find does not see the tree and no Awake has run, although its
        // components exist and are linked.
        Assert.Null(SceneObject.Find("ShopItem"));
        Assert.Equal(0, TplButton.Awakes);
        var button = tpl.GetComponent<TplButton>();
        Assert.Same(tpl.transform.Find("Label").GetComponent<TplLabel>(), button.label);
        Assert.Same(button, button.label.owner);
        // Neither field appears in the JSON: an absent string loads as "" and an absent
        // serializable class as an instance, not null.
        Assert.Equal("", button.missing);
        Assert.NotNull(button.nothing);
        Assert.Equal(7, button.notStoredInTemplate);
        Assert.Equal(4, button.Guarded);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("NoSuchComponent"));
    }

    [Fact]
    public void ClonesGetTheirOwnInternalReferencesAndShareAssets()
    {
        var bundle = Bundle(ShopItem);
        var tpl = bundle.LoadAsset<SceneObject>("ShopItem");
        var parent = new SceneObject("List").transform;

        // Two clones are needed to tell references remapped into each clone from objects shared
        // between them.
        var a = Object.Instantiate(tpl, parent);
        var b = Object.Instantiate(tpl, parent);

        Assert.Equal("ShopItem(Clone)", a.name);
        Assert.Equal("ShopItem(Clone)", b.name);
        Assert.Equal("Label", a.transform.GetChild(0).name);
        var ba = a.GetComponent<TplButton>();
        var bb = b.GetComponent<TplButton>();
        Assert.Same(a.transform.Find("Label").GetComponent<TplLabel>(), ba.label);
        Assert.Same(b.transform.Find("Label").GetComponent<TplLabel>(), bb.label);
        Assert.Same(ba, ba.label.owner);
        Assert.Same(bb, bb.label.owner);
        Assert.Same(a.transform.Find("Icon").sceneObject, ba.icon);
        Assert.Same(ba.icon.transform, ba.iconTransform);
        Assert.NotSame(ba.icon, bb.icon);
        Assert.Same(bundle.LoadAsset<Texture2D>("atlas"), ba.pic);
        Assert.Same(ba.pic, bb.pic);
        Assert.Same(BuiltinResources.Load<Sprite>("Icons/star"), ba.builtinSprite);
        Assert.NotSame(ba.onClip, bb.onClip);
        Assert.Equal("Click", bb.onClip.animeName);
        Assert.Equal(new[] { 1, 2, 3 }, bb.values);
        Assert.Equal("Buy", bb.title);
        // One wake per clone; the template itself still adds none.
        Assert.Equal(2, TplButton.Awakes);
        Assert.False(ba.label.enabled);
        Assert.False(a.transform.Find("Icon").sceneObject.activeSelf);
        Assert.Equal(new Vector3(0, -5, 0), a.transform.Find("Icon").localPosition);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.transform.localScale);
        // Compares by angle with a tolerance, as the stored quaternion is rounded to seven digits.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), a.transform.localRotation) < 0.01f);
        Assert.Equal(5, a.layer);
        Assert.Equal("Button", a.tag);

        // Changing one clone's nested data must reach neither the template nor the other clone, so
        // the data has to be copied deeply.
        bb.onClip.animeName = "changed";
        Assert.Equal("Click", tpl.GetComponent<TplButton>().onClip.animeName);
        Assert.Equal("Click", ba.onClip.animeName);
    }

    /// <summary>
    /// In order: cut-off JSON, format 2, no objects, a repeated object id, two roots, a parent
    /// cycle between 1 and 2, a missing parent 7, a root id that does not exist, a component
    /// reusing its object's id, and an array at the top level.
    /// </summary>
    [Theory]
    [InlineData("{\"template\":1,\"objects\":[{\"id\":0,\"name\":\"a\",\"parent\":-1}")]
    [InlineData("{\"template\":2,\"objects\":[{\"id\":0,\"name\":\"a\",\"parent\":-1}]}")]
    [InlineData("{\"template\":1,\"objects\":[]}")]
    [InlineData("{\"template\":1,\"objects\":[{\"id\":0,\"parent\":-1},{\"id\":0,\"parent\":0}]}")]
    [InlineData("{\"template\":1,\"objects\":[{\"id\":0,\"parent\":-1},{\"id\":1,\"parent\":-1}]}")]
    [InlineData("{\"template\":1,\"objects\":[{\"id\":0,\"parent\":-1},{\"id\":1,\"parent\":2},{\"id\":2,\"parent\":1}]}")]
    [InlineData("{\"template\":1,\"objects\":[{\"id\":0,\"parent\":-1},{\"id\":1,\"parent\":7}]}")]
    [InlineData("{\"template\":1,\"root\":1,\"objects\":[{\"id\":0,\"parent\":-1}]}")]
    [InlineData("{\"template\":1,\"objects\":[{\"id\":0,\"parent\":-1,\"components\":[{\"id\":0,\"type\":\"TplButton\"}]}]}")]
    [InlineData("[1,2,3]")]
    public void BrokenTemplatesLoadAsNullAndMakeNothing(string template)
    {
        var bundle = Bundle(template);

        Assert.Null(bundle.LoadAsset<SceneObject>("ShopItem"));
        // The TplButton constructor records each instance, so an empty list shows that the case
        // with a duplicate component id is rejected before anything is constructed.
        Assert.Empty(TplButton.Made);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("ShopItem"));
    }

    [Fact]
    public void AFieldThatRefusesItsValueKeepsTheRestOfTheTemplate()
    {
        // With -4 the Guarded setter throws; the loader must log the component's type as an error
        // and still return the template.
        var bundle = Bundle(ShopItem.Replace("\"Guarded\":4", "\"Guarded\":-4"));

        var tpl = bundle.LoadAsset<SceneObject>("ShopItem");

        Assert.NotNull(tpl);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("TplButton"));
    }

    [Fact]
    public void UnloadingTheBundleWithItsAssetsLeavesClonesAlone()
    {
        var bundle = Bundle(ShopItem);
        var tpl = bundle.LoadAsset<SceneObject>("ShopItem");
        var clone = Object.Instantiate(tpl);

        bundle.Unload(true);

        // The variable still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null; Assert.Null would look only at the reference.
        Assert.True(tpl == null);
        Assert.True(clone);
        // The clone's inner references must stay alive too, as they point into the clone and not
        // into the unloaded template.
        Assert.True(clone.GetComponent<TplButton>().label);
    }

    /// <summary>
    /// A scene may have several roots, which a template may not, and a reference may cross from one
    /// root to another: Hero's icon is Camp.
    /// </summary>
    private const string Town = @"{""template"":1,""objects"":[
 {""id"":0,""name"":""Hero"",""parent"":-1,""components"":[{""id"":1,""type"":""TplButton"",""fields"":{""icon"":{""$ref"":2}}}]},
 {""id"":2,""name"":""Camp"",""parent"":-1}]}";

    [Fact]
    public void ScenesOfOpenBundlesLoadWithTheirOwnNames()
    {
        var spec = new BundleSpec("scenes/town");
        spec.Assets.Add(new BundleAssetSpec("Town.scene.json", "Scene", System.Text.Encoding.UTF8.GetBytes(Town), ".scene.json"));
        var bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(spec));
        Assert.Equal(new[] { "Town.scene.json" }, bundle.GetAllScenePaths());

        // The scene is asked for by its short name, without the .scene.json ending that the bundle
        // lists. A frame is stepped before the objects are looked up.
        Scenes.Load("Town");
        Step();

        var hero = SceneObject.Find("Hero");
        Assert.NotNull(hero);
        Assert.Same(SceneObject.Find("Camp"), hero.GetComponent<TplButton>().icon);
        // Objects of a loaded scene wake, unlike those of a template that is only loaded.
        Assert.Equal(1, TplButton.Awakes);
        Assert.Equal("Town", Scenes.GetActive().name);
    }

    [Fact]
    public void BuiltInScenesLoadFromTheResourcesFolder()
    {
        // No bundle is opened in this test, so the name can only be found as a file below the
        // host's root.
        root.Write("Resources/Scenes/Login.scene.json", Town);

        Scenes.Load("Login");
        Step();

        Assert.NotNull(SceneObject.Find("Camp"));
        Assert.Equal("Login", Scenes.GetActive().name);
    }
}
