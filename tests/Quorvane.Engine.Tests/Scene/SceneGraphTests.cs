/*
 * Tests the scene tree: destruction, lookup by name, path and type, transform arithmetic, scene
 * loading and message sending. Destruction has two sides here, because a destroyed object compares
 * equal to null while the C# reference itself remains and most calls through it throw. Work that
 * is deferred, such as Destroy and LoadAsync, takes effect in a later Step, so the tests check the
 * state both before and after stepping. Rejected operations are recognised by their log entries.
 */
namespace Quorvane.Engine.Tests;

public sealed class SceneGraphTests : HostedTest
{
    public interface IMarker
    {
    }

    public sealed class Marked : ScriptBehaviour, IMarker
    {
    }

    public sealed class Plain : ScriptBehaviour
    {
    }

    /// <summary>
    /// The object is set inactive before the caller adds components, so those added to an inactive
    /// child do not wake up.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void DestroyIsDeferredToTheFlushAndThenFakeNull()
    {
        var root = new SceneObject("root");
        SceneObject child = Child(root, "child");
        var b = child.AddComponent<Plain>();
        Transform childTransform = child.transform;
        Object.Destroy(root);
        // Until the step flushes it, the object still compares as non-null and can be found by
        // path.
        Assert.True(root != null);
        Assert.NotNull(SceneObject.Find("root/child"));
        Step();
        // The comparison operator reports null although the variable still holds the instance.
        // Children and components go with the root.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(b == null);
        Assert.False(Object.Alive(childTransform));
        Assert.Null(SceneObject.Find("root"));
        // The name stays readable after destruction, while the transform, enabled and AddComponent
        // accesses below throw.
        Assert.Equal("child", child.name);
        Assert.Throws<MissingObjectException>(() => childTransform.position);
        Assert.Throws<MissingObjectException>(() => child.transform);
        Assert.Throws<MissingObjectException>(() => b.enabled = false);
        Assert.Throws<MissingObjectException>(() => child.AddComponent<Plain>());
    }

    [Fact]
    public void DestroyNowIsImmediateAndDelayedDestroyUsesGameTime()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Object.DestroyNow(a);
        Assert.True(a == null);
        // With 0.02 s frames, four steps reach 0.08 s and the object lives; the fifth reaches 0.1
        // s and removes it.
        Object.Destroy(b, 0.1f);
        Step(4);
        Assert.True(b != null, "destroyed early at " + Time.time);
        Step();
        Assert.True(b == null);
    }

    [Fact]
    public void DestroyingAComponentRemovesOnlyIt()
    {
        var o = new SceneObject("o");
        var b = o.AddComponent<Plain>();
        Object.DestroyNow(b);
        Assert.True(b == null);
        Assert.True(o != null);
        Assert.Null(o.GetComponent<Plain>());
        // An object cannot lose its transform: the call is refused with a logged error and the
        // transform stays.
        Object.DestroyNow(o.transform);
        Assert.True(o.transform != null);
        Assert.True(Log.Contains(LogType.Error, "cannot be destroyed on its own"));
    }

    [Fact]
    public void FindByNameAndPathSeesOnlyActiveObjects()
    {
        var game = new SceneObject("GameRoot");
        SceneObject sdk = Child(game, "SDKManager");
        SceneObject ui = Child(game, "UI");
        SceneObject canvas = Child(ui, "Canvas");
        SceneObject hidden = Child(ui, "Hidden", active: false);

        // A bare name matches at any depth, but a path has to begin at a root object, so
        // "UI/Canvas" finds nothing. A leading slash limits a bare name to roots as well, which
        // rules out "/SDKManager".
        Assert.Same(sdk, SceneObject.Find("GameRoot/SDKManager"));
        Assert.Same(canvas, SceneObject.Find("GameRoot/UI/Canvas"));
        Assert.Same(canvas, SceneObject.Find("/GameRoot/UI/Canvas"));
        Assert.Same(sdk, SceneObject.Find("SDKManager"));
        Assert.Same(game, SceneObject.Find("/GameRoot"));
        Assert.Null(SceneObject.Find("/SDKManager"));
        Assert.Null(SceneObject.Find("UI/Canvas"));
        Assert.Null(SceneObject.Find("GameRoot/UI/Hidden"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find(""));
        // Transform.Find works relative to its own transform and, unlike SceneObject.Find, also
        // returns inactive objects.
        Assert.Same(hidden.transform, game.transform.Find("UI/Hidden"));
        Assert.Same(canvas.transform, ui.transform.Find("Canvas"));
        Assert.Null(ui.transform.Find("Nope"));
        ui.SetActive(false);
        // An inactive ancestor is enough to hide an object from the search, even though the
        // object's own activeSelf remains true.
        Assert.Null(SceneObject.Find("GameRoot/UI/Canvas"));
        Assert.False(canvas.activeInHierarchy);
        Assert.True(canvas.activeSelf);
    }

    [Fact]
    public void ComponentsAreFetchedByTypeInterfaceAndName()
    {
        var root = new SceneObject("r", typeof(Plain));
        SceneObject child = Child(root, "c");
        var marked = child.AddComponent<Marked>();
        SceneObject off = Child(root, "off", active: false);
        var offMarked = off.AddComponent<Marked>();

        Assert.Same(marked, root.GetComponentInChildren<IMarker>());
        Assert.Same(marked, root.GetComponentInChildren<Marked>());
        // Searches skip inactive objects unless true is passed, which adds offMarked after marked
        // in child order.
        Assert.Equal(new[] { marked }, root.GetComponentsInChildren<Marked>());
        Assert.Equal(new[] { marked, offMarked }, root.GetComponentsInChildren<Marked>(true));
        Assert.Same(root.GetComponent<Plain>(), marked.GetComponentInParent<Plain>());
        Assert.Same(marked, child.GetComponent("Marked"));
        Assert.Same(marked, child.GetComponent(typeof(Marked).FullName));
        Assert.Null(child.GetComponent("Missing"));
        Assert.Same(child.transform, child.GetComponent<Transform>());
        // The two are the Transform, which the object has from the start, and Marked.
        Assert.Equal(2, child.GetComponents<Component>().Length);
        Assert.True(child.TryGetComponent(out Marked got) && got == marked);
        Assert.Equal("c", marked.name);
        // Adding a Transform returns the existing one. The expression turns that into null for the
        // assertion, and a different instance into a string that fails it.
        Assert.Null(child.AddComponent<Transform>() == child.transform ? null : "second transform");
    }

    [Fact]
    public void TransformSpacesAndReparenting()
    {
        var parent = new SceneObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.transform.position = new Vector3(10, 0, 2);
        // Passing true keeps the world pose. The offset from the parent is (0, 0, 2); under a 90
        // degree yaw world +z is local -x, and the scale of 2 halves it, giving (-1, 0, 0).
        child.transform.SetParent(parent.transform, true);
        Assert.True((child.transform.position - new Vector3(10, 0, 2)).magnitude < 1e-4f);
        Assert.True((child.transform.localPosition - new Vector3(-1, 0, 0)).magnitude < 1e-4f);
        Assert.True((child.transform.lossyScale - Vector3.one).magnitude < 1e-4f);
        // The local point is scaled to z = 2, turned by the yaw to x = 2, then moved by 10 to x =
        // 12.
        Assert.True((parent.transform.TransformPoint(new Vector3(0, 0, 1)) - new Vector3(12, 0, 0)).magnitude < 1e-4f);
        Assert.True((parent.transform.InverseTransformPoint(new Vector3(12, 0, 0)) - new Vector3(0, 0, 1)).magnitude < 1e-4f);
        Assert.True((parent.transform.forward - Vector3.right).magnitude < 1e-4f);

        var other = new SceneObject("o");
        // Passing false keeps the local position at (-1, 0, 0), so the world position changes
        // instead.
        child.transform.SetParent(other.transform, false);
        Assert.True((child.transform.localPosition - new Vector3(-1, 0, 0)).magnitude < 1e-4f);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Same(other.transform, child.transform.root);

        // Would form a cycle, as child already sits under other. The call is refused and logged,
        // and the tree stays as it was.
        other.transform.SetParent(child.transform);
        Assert.True(Log.Contains(LogType.Error, "own descendant"));

        child.transform.localEulerAngles = new Vector3(0, 270, 0);
        Assert.Equal(new Vector3(0, 270, 0), child.transform.localEulerAngles);
        var s1 = Child(other, "s1");
        // s1 was appended behind child at index 1; moving it to 0 pushes child to 1.
        s1.transform.SetAsFirstSibling();
        Assert.Equal(0, s1.transform.GetSiblingIndex());
        Assert.Equal(1, child.transform.GetSiblingIndex());
    }

    [Fact]
    public void KeptObjectsSurviveASingleLoad()
    {
        bool built = false;
        Scenes.Register("Next", () =>
        {
            built = true;
            new SceneObject("fromNext");
        });
        var kept = new SceneObject("kept");
        SceneObject keptChild = Child(kept, "inner");
        var gone = new SceneObject("gone");
        // The call names a non-root object, so it logs a warning, yet the whole tree under kept
        // survives the load.
        Object.KeepAcrossSceneLoads(keptChild);
        Assert.True(Log.Contains(LogType.Warning, "root objects"));
        Scene loaded = default;
        Scenes.sceneLoaded += (s, m) => loaded = s;
        // Only queues the load. The first step runs the builder and raises sceneLoaded, and the
        // operation reports done one step later.
        AsyncOperation op = Scenes.LoadAsync("Next");
        Assert.False(built);
        Step();
        Assert.True(built);
        Assert.Equal("Next", loaded.name);
        Assert.False(op.isDone);
        Step();
        Assert.True(op.isDone);
        Assert.True(gone == null);
        Assert.True(kept != null && keptChild != null);
        Assert.Equal("Next", Scenes.GetActive().name);
        Assert.Equal("Next", SceneObject.Find("fromNext").scene.name);
        Assert.Same(keptChild, SceneObject.Find("kept/inner"));
        // An unregistered name returns null and logs an error that contains the name.
        Assert.Null(Scenes.LoadAsync("Unknown"));
        Assert.True(Log.Contains(LogType.Error, "Unknown"));
    }

    [Fact]
    public void MessagesReachPublicSimpleMethodsInComponentOrder()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Listener>();
        var b = o.AddComponent<Listener>();
        o.SendMessage("Hear", "x");
        // The text is converted to the int that HearNumber takes, and both listeners on the object
        // receive it.
        o.SendMessage("HearNumber", "42");
        o.SendMessage("Secret", "no", SendOptions.DontRequireReceiver);
        // Without DontRequireReceiver, a message that finds no method logs an error.
        o.SendMessage("Nobody");
        Assert.Equal(new[] { "x", "42" }, a.Heard);
        Assert.Equal(new[] { "x", "42" }, b.Heard);
        Assert.True(Log.Contains(LogType.Error, "Nobody"));
        Assert.False(a.SecretCalled);
    }

    public sealed class Listener : ScriptBehaviour
    {
        public readonly List<string> Heard = new();
        public bool SecretCalled;

        public void Hear(string text) => Heard.Add(text);
        public void HearNumber(int n) => Heard.Add(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// Private, so SendMessage must not reach it; the flag would turn true if it did.
        /// </summary>
        private void Secret(string s) => SecretCalled = true;
        internal void Unused() => Secret("");
    }
}
