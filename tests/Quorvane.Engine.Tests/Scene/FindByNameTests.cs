/*
 * Holds SceneObject.Find to a plain depth-first search written in the tests. Walk goes through the
 * scenes in index order and hands each root to WalkFrom, which searches that root's subtree. The
 * first test steps through hand-picked changes, the next two cover templates and scene loads, and
 * the last applies random changes and compares Find with Walk after each one. A lookup that goes
 * stale after a rename, move, activation or destruction shows up as a difference.
 */
namespace Quorvane.Engine.Tests;

/// <summary>
/// Find by a bare name answers what a walk of the live scenes in scene and hierarchy order over
/// active objects answers, through renames, activation, reparenting, destruction, templates and
/// scene loads.
/// </summary>
public sealed class FindByNameTests : HostedTest
{
    /// <summary>
    /// The new object joins after the parent's existing children, so the order of calls sets the
    /// hierarchy order the tests rely on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o;
    }

    // The walk Find promises, written out here on its own.
    private static SceneObject Walk(string name)
    {
        var scenes = new List<Scene>();
        for (int i = 0; i < Scenes.sceneCount; i++) scenes.Add(Scenes.GetSceneAt(i));
        foreach (Scene s in scenes)
        {
            foreach (SceneObject root in s.GetRoots())
            {
                SceneObject hit = WalkFrom(root, name);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// Tests an object before its children and the children in sibling order, so a parent wins over
    /// a descendant of the same name. Returns null when the subtree has no match.
    /// </summary>
    private static SceneObject WalkFrom(SceneObject o, string name)
    {
        // An inactive object hides its whole subtree, so there is no need to go further down.
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (Transform c in o.transform)
        {
            SceneObject hit = WalkFrom(c.sceneObject, name);
            if (hit != null) return hit;
        }
        return null;
    }

    [Fact]
    public void TheFirstActiveObjectOfTheNameInHierarchyOrderIsFound()
    {
        var world = new SceneObject("World");
        SceneObject a = Child(world, "Item");
        SceneObject group = Child(world, "Group");
        SceneObject b = Child(group, "Item");
        // The order is now a, then b inside Group, then the root object loose, all three named
        // "Item".
        var loose = new SceneObject("Item");

        Assert.Same(a, SceneObject.Find("Item"));
        a.SetActive(false);
        Assert.Same(b, SceneObject.Find("Item"));
        // b's own active flag is still on; it drops out only because its parent is off.
        group.SetActive(false);
        Assert.Same(loose, SceneObject.Find("Item"));
        loose.SetActive(false);
        Assert.Null(SceneObject.Find("Item"));
        group.SetActive(true);
        Assert.Same(b, SceneObject.Find("Item"));

        b.name = "Renamed";
        Assert.Same(b, SceneObject.Find("Renamed"));
        Assert.Null(SceneObject.Find("Item"));
        a.SetActive(true);
        Assert.Same(a, SceneObject.Find("Item"));
        b.name = "Item";
        // Moves b within Group only. Group still comes after a under World, so a stays first.
        b.transform.SetSiblingIndex(0);
        Assert.Same(a, SceneObject.Find("Item"));
        // Now Group, and b with it, comes before a, although neither was renamed or switched.
        group.transform.SetAsFirstSibling();
        Assert.Same(b, SceneObject.Find("Item"));

        // Takes b along with its parent, and the very next Find must know it.
        Object.DestroyNow(group);
        Assert.Same(a, SceneObject.Find("Item"));
        Assert.Null(SceneObject.Find("Renamed"));
        a.transform.SetParent(null, false);
        loose.SetActive(true);
        // Both are roots now, and the walk decides which comes first, so the test does not fix the
        // order of roots itself.
        Assert.Same(Walk("Item"), SceneObject.Find("Item"));
        Object.DestroyNow(a);
        Assert.Same(loose, SceneObject.Find("Item"));
        Assert.Null(SceneObject.Find("Nobody"));
    }

    [Fact]
    public void TemplatesAreFoundOnlyOnceInstantiated()
    {
        SceneObject template = SceneObject.CreateOutsideScene("Template");
        var part = SceneObject.CreateOutsideScene("TemplatePart");
        // The part is attached to a parent outside the scenes, so it must stay hidden as well.
        part.transform.SetParent(template.transform, false);
        Assert.Null(SceneObject.Find("Template"));
        Assert.Null(SceneObject.Find("TemplatePart"));

        SceneObject copy = Object.Instantiate(template);
        Assert.Null(SceneObject.Find("Template"));
        // Only the root of the copy gets "(Clone)"; its child keeps the plain name and is found by
        // it.
        Assert.Same(copy, SceneObject.Find("Template(Clone)"));
        Assert.Same(copy.transform.GetChild(0).sceneObject, SceneObject.Find("TemplatePart"));
        // Renaming must not bring an object into the lookup while it is outside the scenes.
        template.name = "StillOutside";
        Assert.Null(SceneObject.Find("StillOutside"));
    }

    [Fact]
    public void ObjectsOfAnUnloadedSceneAreGoneAndKeptOnesStay()
    {
        SceneObject seenWhileBuilding = null, walkedWhileBuilding = null;
        // The builder runs while the scene loads, so Find and Walk are both asked in the middle of
        // the load and compared afterwards.
        Scenes.Register("Next", () =>
        {
            new SceneObject("FromNext");
            seenWhileBuilding = SceneObject.Find("FromNext");
            walkedWhileBuilding = Walk("FromNext");
        });
        var kept = new SceneObject("Keeper");
        Object.KeepAcrossSceneLoads(kept);
        var plain = new SceneObject("Plain");
        Assert.Same(plain, SceneObject.Find("Plain"));
        Scenes.Load("Next");
        // Runs frames so that the load is complete before the checks.
        Step(2);
        Assert.Null(SceneObject.Find("Plain"));
        Assert.Same(kept, SceneObject.Find("Keeper"));
        Assert.Same(Walk("FromNext"), SceneObject.Find("FromNext"));
        // The check above would also pass if both answers were null.
        Assert.NotNull(SceneObject.Find("FromNext"));
        Assert.Same(walkedWhileBuilding, seenWhileBuilding);
        // Uses the name again after its first owner was unloaded; the old entry must not get in
        // the way.
        var again = new SceneObject("Plain");
        Assert.Same(again, SceneObject.Find("Plain"));
    }

    /// <summary>
    /// Fixed seeds give the same sequence of changes on each run, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void MixedChangesAgreeWithTheWalk(int seed)
    {
        var r = new System.Random(seed);
        // Four names for twelve or so objects make duplicates certain, and those are what the
        // order rules are about.
        string[] names = { "A", "B", "C", "D" };
        var objects = new List<SceneObject>();
        for (int i = 0; i < 12; i++) objects.Add(new SceneObject(names[r.Next(names.Length)]));
        for (int step = 0; step < 500; step++)
        {
            SceneObject o = objects[r.Next(objects.Count)];
            switch (r.Next(6))
            {
                case 0:
                    o.name = names[r.Next(names.Length)];
                    break;
                case 1:
                    o.SetActive(r.Next(2) == 0);
                    break;
                case 2:
                    SceneObject p = objects[r.Next(objects.Count)];
                    // Skips a parent that lies beneath o, which would close a loop in the
                    // hierarchy. One time in four o becomes a root instead.
                    if (!p.transform.IsChildOf(o.transform)) o.transform.SetParent(r.Next(4) == 0 ? null : p.transform, false);
                    break;
                case 3:
                    o.transform.SetSiblingIndex(r.Next(4));
                    break;
                case 4:
                    // Destroys only objects without children, since children would be destroyed
                    // too and stay in the list. The count check leaves at least four objects to
                    // pick from.
                    if (objects.Count > 4 && o.transform.childCount == 0)
                    {
                        Object.DestroyNow(o);
                        objects.Remove(o);
                    }
                    break;
                default:
                    objects.Add(new SceneObject(names[r.Next(names.Length)]));
                    break;
            }
            // Compares after each single change, so a failure points to the step that caused it.
            // When no active object has the name, both sides must be null.
            foreach (string n in names) Assert.Same(Walk(n), SceneObject.Find(n));
        }
    }
}
