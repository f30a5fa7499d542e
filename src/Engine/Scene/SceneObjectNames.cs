namespace Quorvane.Engine;

/// <summary>
/// The live scene objects by name, so that finding an object by a name only it carries does not
/// walk the scenes. An entry holds the one object of that name, or the set of several. Objects
/// made without an engine host may come from any thread, hence the lock (a flag taken by an atomic
/// exchange: a monitor would look the thread up on every take). Objects outside a scene are not
/// listed; a reset of the scenes starts a new generation of the index.
/// </summary>
internal static class SceneObjectNames
{
    private static readonly Dictionary<string, object> s_byName = new(StringComparer.Ordinal);
    private static int s_taken;

    /// <summary>Objects listed in an earlier generation are no longer listed.</summary>
    public static int Generation { get; private set; } = 1;

    public static void Reset()
    {
        Take();
        try
        {
            s_byName.Clear();
            Generation++;
        }
        finally
        {
            Release();
        }
    }

    public static void Add(SceneObject o, string name)
    {
        Take();
        try
        {
            if (!s_byName.TryGetValue(name, out object entry))
                s_byName.Add(name, o);
            else if (entry is HashSet<SceneObject> set)
                set.Add(o);
            else
                s_byName[name] = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance) { (SceneObject)entry, o };
        }
        finally
        {
            Release();
        }
    }

    public static void Remove(SceneObject o, string name)
    {
        Take();
        try
        {
            if (!s_byName.TryGetValue(name, out object entry))
                return;
            if (ReferenceEquals(entry, o))
            {
                s_byName.Remove(name);
                return;
            }
            if (entry is not HashSet<SceneObject> set || !set.Remove(o) || set.Count != 1)
                return;
            foreach (SceneObject last in set)
                s_byName[name] = last;
        }
        finally
        {
            Release();
        }
    }

    /// <summary>
    /// Answers true with the object Find must give when at most one object of that name can be
    /// found (active, in a live scene), and false when several can, which only a walk in scene
    /// and hierarchy order decides.
    /// </summary>
    public static bool TryFindUnique(string name, out SceneObject found)
    {
        found = null;
        Take();
        try
        {
            if (!s_byName.TryGetValue(name, out object entry))
                return true;
            if (entry is SceneObject one)
            {
                if (Findable(one))
                    found = one;
                return true;
            }
            foreach (SceneObject o in (HashSet<SceneObject>)entry)
            {
                if (!Findable(o))
                    continue;
                if (found != null)
                {
                    found = null;
                    return false;
                }
                found = o;
            }
            return true;
        }
        finally
        {
            Release();
        }
    }

    // What the walk from the live scenes' roots through active objects reaches.
    private static bool Findable(SceneObject o) => o.activeInHierarchyInternal && o.m_scene != null && Scenes.IsLive(o.m_scene);

    private static void Take()
    {
        while (Interlocked.Exchange(ref s_taken, 1) != 0)
            Thread.Yield();
    }

    private static void Release() => Volatile.Write(ref s_taken, 0);
}
