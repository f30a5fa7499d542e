/*
 * Checks how Object.Instantiate copies a scene object with its components, and how fields left
 * unset on a new component are filled in. Holder has fields for inner and outer references, nested
 * serializable data and plain values, and logs its Awake and OnEnable calls to a static list. The
 * tests share that list, so those that assert on it clear it after building their source objects
 * and just before cloning.
 */
namespace Quorvane.Engine.Tests;

public sealed class InstantiateTests : HostedTest
{
    [Serializable]
    public sealed class Group
    {
        public string title;
        public List<int> ids;
    }

    public sealed class Holder : ScriptBehaviour
    {
        public Transform target;
        public Holder peer;
        public SceneObject outside;
        public Group group;
        public Group[] groups;
        public string label;
        public int count;
        public int notStoredValue = 7;
        /// <summary>
        /// The source already holds 1 when it is cloned. The value is not copied, so the clone
        /// counts from 0 and its own Awake brings it to 1, not 2.
        /// </summary>
        [NonSerialized] public int awakeCount;
        /// <summary>
        /// Aliases the static list, so source and clone write to one log in call order.
        /// </summary>
        private readonly List<string> m_order = Order;

        public static readonly List<string> Order = new();

        protected override void Awake()
        {
            awakeCount++;
            m_order.Add("Awake " + name);
        }

        protected override void OnEnable() => m_order.Add("OnEnable " + name);
    }

    [Fact]
    public void CloneRemapsInnerReferencesAndCopiesPlainData()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("Item");
        var child = new SceneObject("Icon");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        h.target = child.transform;
        h.peer = hc;
        h.outside = outside;
        h.group = new Group { title = "g", ids = new List<int> { 1, 2 } };
        h.count = 5;
        h.notStoredValue = 99;
        Holder.Order.Clear();

        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(100, 0, 0);
        // Cloning through a component copies its whole object and returns the matching component
        // on the copy. The source root's local position is zero, so under a parent at x = 100 the
        // copy ends up at world x = 100.
        Holder copy = Object.Instantiate(h, parent.transform);

        Assert.NotSame(h, copy);
        Assert.Equal("Item(Clone)", copy.sceneObject.name);
        Assert.Equal("Icon", copy.transform.GetChild(0).name);
        Assert.Same(copy.transform.GetChild(0), copy.target);
        Assert.Same(copy.target.GetComponent<Holder>(), copy.peer);
        Assert.Same(outside, copy.outside);
        Assert.NotSame(h.group, copy.group);
        Assert.Equal("g", copy.group.title);
        Assert.NotSame(h.group.ids, copy.group.ids);
        Assert.Equal(new[] { 1, 2 }, copy.group.ids);
        Assert.Equal(5, copy.count);
        Assert.Equal(99, copy.notStoredValue);
        Assert.Equal(new Vector3(1, 2, 3), copy.target.localPosition);
        Assert.Equal(new Vector3(100, 0, 0), copy.transform.position);
        // Each object gets Awake and OnEnable together, parent before child; the Awake calls are
        // not all run first.
        Assert.Equal(new[] { "Awake Item(Clone)", "OnEnable Item(Clone)", "Awake Icon", "OnEnable Icon" }, Holder.Order);
        Assert.Equal(1, copy.awakeCount);
        copy.group.ids.Add(3);
        Assert.Equal(2, h.group.ids.Count);
    }

    [Fact]
    public void NewComponentsGetUnsetFieldsNormalised()
    {
        var h = new SceneObject("n").AddComponent<Holder>();
        Assert.Equal("", h.label);
        Assert.NotNull(h.group);
        Assert.Equal("", h.group.title);
        Assert.NotNull(h.group.ids);
        Assert.NotNull(h.groups);
        Assert.Empty(h.groups);
        // References to scene objects stay null, while strings, serializable classes, lists and
        // arrays become empty instances.
        Assert.Null(h.target);
    }

    [Fact]
    public void InstantiateAtPoseAndFromAnInactiveSource()
    {
        var src = new SceneObject("src");
        src.AddComponent<Holder>();
        src.SetActive(false);
        Holder.Order.Clear();
        SceneObject copy = Object.Instantiate(src, new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0));
        Assert.False(copy.activeSelf);
        // The copy inherits the inactive state, so its hooks are held back until SetActive(true).
        Assert.Empty(Holder.Order);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        copy.SetActive(true);
        Assert.Equal(new[] { "Awake src(Clone)", "OnEnable src(Clone)" }, Holder.Order);
        Assert.Throws<ArgumentNullException>(() => Object.Instantiate<SceneObject>(null));
    }
}
