using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// A headless engine with an overlay canvas and a loop list on it: an object "List" (the window, a
/// scroll view with a rectangle mask and a background image) with its "Content", and an inactive
/// item template "Item" beside them. Frames advance 0.02 s. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class ListScene : IDisposable
{
    public ListScene(float width = 400f, float height = 500f)
    {
        Scene = new HeadlessScene();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        (ScrollView, Content) = ScrollList("List", Canvas.transform, width, height);
        ListObject = ScrollView.sceneObject;
        ListObject.AddComponent<Image>();
        ListObject.AddComponent<RectMask2D>();
        ScrollView.movementType = ScrollView.MovementType.Unrestricted;
        ScrollView.inertia = false;
        Template = new SceneObject("Item", typeof(RectTransform));
        Template.transform.SetParent(Canvas.transform, false);
        Template.AddComponent<LoopListViewItem>();
        Template.SetActive(false);
        List = ListObject.AddComponent<LoopListView>();
        List.RenderGO = Template;
        List.ColumnCount = 1;
        List.CellSize = new Vector2(100f, 90f);
        List.SpacingSize = new Vector2(0f, 10f);
    }

    /// <summary>An object of that size under the parent with a scroll view and its "Content".</summary>
    public static (ScrollView View, RectTransform Content) ScrollList(string name, Transform parent, float width, float height)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(width, height);
        ScrollView view = o.AddComponent<ScrollView>();
        var content = new SceneObject("Content", typeof(RectTransform));
        content.transform.SetParent(rt, false);
        view.content = (RectTransform)content.transform;
        return (view, view.content);
    }

    public HeadlessScene Scene { get; }

    public Canvas Canvas { get; }

    public SceneObject ListObject { get; }

    public ScrollView ScrollView { get; }

    public RectTransform Content { get; }

    public SceneObject Template { get; }

    public LoopListView List { get; }

    /// <summary>Fill calls "index" in order, by the item's object id.</summary>
    public List<(LoopListViewItem Item, int Index)> Fills { get; } = new();

    public Action<LoopListViewItem, int> Fill => (item, index) => Fills.Add((item, index));

    public void Step(int frames = 1) => Scene.Step(frames);

    /// <summary>Steps until the list has made its items and shown them (at most 200 frames).</summary>
    public void Settle()
    {
        for (int i = 0; i < 200 && (List.IsCreating || !List.HasInited); i++) Step();
        Step();
    }

    /// <summary>Every object under the canvas, the canvas's own included.</summary>
    public int ObjectCount() => Count(Canvas.transform);

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    public void Dispose() => Scene.Dispose();
}
