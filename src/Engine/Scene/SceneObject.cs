/*
 * Builds the tree of scene objects and drives the lifecycle of their components. The tree is held
 * by the transforms, whose parent and child links the walks for activation, searches, messages and
 * destruction follow; a root is listed in its SceneData instead. SetActive and parent changes lead
 * to RefreshActive, which compares the computed state with the cached activeInHierarchyInternal
 * and walks the subtree only on a difference. Downward walks that run callbacks iterate over
 * copies rented from a per-thread pool, since a callback may change the tree. Destruction runs the
 * callbacks first, then detaches the object, then marks the subtree destroyed.
 */
namespace Quorvane.Engine;

/// <summary>
/// A node of the scene: a name, active flag, layer, tag, a transform and components. New objects
/// are created active, as roots of the active scene.
/// </summary>
public sealed class SceneObject : Object
{
    public const string UntaggedTag = "Untagged";

    /// <summary>
    /// A stack of scratch lists, because the walks nest: a recursive ActivateTree keeps its own
    /// list while the call for a child rents another. The field starts as null on each thread, so
    /// RentList creates the stack.
    /// </summary>
    [ThreadStatic] private static Stack<List<Component>> t_componentLists;

    internal readonly List<Component> m_components = new(2);
    /// <summary>
    /// Also an entry of m_components, so the two must be changed together, as ReplaceTransform
    /// does.
    /// </summary>
    internal Transform m_transform;
    /// <summary>
    /// Null for an object outside any scene; ComputeActive then answers false whatever the active
    /// flags say.
    /// </summary>
    internal SceneData m_scene;
    /// <summary>
    /// The cached answer of ComputeActive. The tree walks set it before they run callbacks, so a
    /// callback that reads it sees the new state.
    /// </summary>
    internal bool activeInHierarchyInternal;
    private bool m_activeSelf = true;
    /// <summary>
    /// Set over the whole subtree before OnDestroy runs, so that an object on its way out cannot be
    /// activated again and a nested destroy call on it returns at once.
    /// </summary>
    private bool m_destroying;
    // The generation of the index of names this object is listed in (objects in a scene are); 0 for none.
    private int m_namesGeneration;
    private int m_layer;
    private string m_tag = UntaggedTag;

    public SceneObject() : this("SceneObject") { }

    public SceneObject(string name) : this(name, Scenes.TargetForNewObjects) { }

    /// <summary>Creates the object and adds the given components in order.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        if (components == null) return;
        foreach (Type t in components) AddComponent(t);
    }

    private SceneObject(string name, SceneData scene)
    {
        EngineThread.Assert("SceneObject constructor");
        // Set before SetScene, which lists the object in the name index under this name.
        this.name = name;
        // Marked awoken from the start, so ActivateComponent does not call EngineAwake on the
        // transform.
        m_transform = new Transform { m_owner = this, m_awoken = true };
        m_components.Add(m_transform);
        SetScene(scene);
        if (scene != null)
        {
            scene.AddNewRoot(this);
            // Can be set directly: a fresh root has its own flag on and no parent to ask.
            activeInHierarchyInternal = true;
        }
    }

    /// <summary>
    /// An object that belongs to no scene (a template's tree): it has no lifecycle and Find does not
    /// see it until it is instantiated. Children parented to it join it outside the scene.
    /// </summary>
    internal static SceneObject CreateOutsideScene(string name) => new(name, (SceneData)null);

    internal bool IsOutsideScene => m_scene == null;

    /// <summary>
    /// A listing counts only while its generation is the index's current one. An object that holds
    /// 3 while the index is at 4 is treated as unlisted: it is not removed or renamed there, and
    /// the next SetScene with a scene lists it anew.
    /// </summary>
    private bool InNameIndex => m_namesGeneration != 0 && m_namesGeneration == SceneObjectNames.Generation;

    /// <summary>
    /// Keeps the name index in step with scene membership. An object with a current listing that
    /// moves from one scene to another keeps its entry; entering from outside adds one, and leaving
    /// to null removes it.
    /// </summary>
    private void SetScene(SceneData scene)
    {
        m_scene = scene;
        if (scene != null && !InNameIndex && !IsDestroyedInternal)
        {
            SceneObjectNames.Add(this, name);
            m_namesGeneration = SceneObjectNames.Generation;
        }
        else if (scene == null && InNameIndex)
        {
            SceneObjectNames.Remove(this, name);
            m_namesGeneration = 0;
        }
    }

    /// <summary>
    /// The entry is filed under the old name, which has to be passed in because name already gives
    /// the new one here.
    /// </summary>
    internal override void Renamed(string old)
    {
        if (!InNameIndex) return;
        SceneObjectNames.Remove(this, old);
        SceneObjectNames.Add(this, name);
    }

    public Transform transform
    {
        get
        {
            ThrowIfDestroyed();
            return m_transform;
        }
    }

    public int layer
    {
        get { ThrowIfDestroyed(); return m_layer; }
        set
        {
            ThrowIfDestroyed();
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31");
            m_layer = value;
        }
    }

    public string tag
    {
        get { ThrowIfDestroyed(); return m_tag; }
        // Null and empty are stored as "Untagged", so m_tag is never null, and an object whose tag
        // was cleared is found under "Untagged".
        set { ThrowIfDestroyed(); m_tag = string.IsNullOrEmpty(value) ? UntaggedTag : value; }
    }

    public bool CompareTag(string t)
    {
        ThrowIfDestroyed();
        return string.Equals(m_tag, t, StringComparison.Ordinal);
    }

    public bool isStatic { get; set; }

    /// <summary>
    /// Changes the flag alone: no callback runs, and activeInHierarchyInternal keeps its value
    /// until something calls RefreshActive.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => m_activeSelf = value;

    public bool activeSelf
    {
        get { ThrowIfDestroyed(); return m_activeSelf; }
    }

    /// <summary>Active itself and every parent active, in a loaded scene.</summary>
    public bool activeInHierarchy
    {
        get { ThrowIfDestroyed(); return activeInHierarchyInternal; }
    }

    public Scene scene
    {
        get { ThrowIfDestroyed(); return new Scene(m_scene); }
    }

    /// <summary>
    /// Deactivating runs OnDisable over the subtree's enabled behaviours (pre-order) and stops their
    /// routines; activating runs Awake (first time only) and OnEnable.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("SceneObject.SetActive");
        if (m_activeSelf == value) return;
        // Stored first because ComputeActive reads it. Under an inactive parent only this flag
        // changes: the computed state stays false, so no callbacks run until the parent is
        // activated and ActivateTree reaches this object.
        m_activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// The comparison with the cached state keeps callbacks to real changes: moving an object from
    /// one active parent to another runs neither OnDisable nor OnEnable.
    /// </summary>
    internal void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == activeInHierarchyInternal) return;
        if (now) ActivateTree();
        else DeactivateTree();
    }

    /// <summary>
    /// Looks only one level up, because the parent's cached flag already stands for its own
    /// ancestors. This holds as long as a parent's flag is updated before those of its children,
    /// which is why the tree walks go top-down.
    /// </summary>
    private bool ComputeActive()
    {
        if (!m_activeSelf || m_scene == null || m_destroying) return false;
        Transform p = m_transform.m_parent;
        return p == null || p.m_owner.activeInHierarchyInternal;
    }

    private void ActivateTree()
    {
        if (IsDestroyedInternal || !m_activeSelf) return;
        activeInHierarchyInternal = true;
        // A copy, since Awake and OnEnable may add or remove components. A component added
        // meanwhile is not in the copy, but AddComponent activates it itself because the object's
        // flag is already true.
        List<Component> list = RentList(m_components);
        try
        {
            foreach (Component c in list)
            {
                // A callback may have deactivated or destroyed this object; its remaining
                // components and its children must then be left alone.
                if (!activeInHierarchyInternal || IsDestroyedInternal) return;
                if (!c.IsDestroyedInternal && ReferenceEquals(c.m_owner, this)) ActivateComponent(c);
            }
        }
        finally
        {
            ReturnList(list);
        }
        List<Component> children = RentChildren();
        try
        {
            foreach (Component t in children)
            {
                if (!activeInHierarchyInternal || IsDestroyedInternal) return;
                SceneObject child = t.m_owner;
                // Callbacks may have destroyed, moved or already activated a child since the list
                // was made, so each one is tested again. A child whose own flag is off stays
                // inactive together with its branch.
                if (!child.IsDestroyedInternal && child.m_activeSelf && !child.activeInHierarchyInternal &&
                    ReferenceEquals(((Transform)t).m_parent, m_transform))
                {
                    child.ActivateTree();
                }
            }
        }
        finally
        {
            ReturnList(children);
        }
    }

    private void DeactivateTree()
    {
        // Cleared before the callbacks, so that a component added from an OnDisable waits for the
        // next activation instead of being enabled at once.
        activeInHierarchyInternal = false;
        // Only behaviours have anything to run (and may change the list meanwhile): without them
        // there is nothing to copy the list for.
        if (HasBehaviour())
        {
            List<Component> list = RentList(m_components);
            try
            {
                foreach (Component c in list)
                {
                    if (c.IsDestroyedInternal) continue;
                    if (c is Behaviour b) b.RunDisable();
                    // Done for a script behaviour whether or not it is enabled, and after its
                    // OnDisable, so a routine started there is stopped as well.
                    if (c is ScriptBehaviour sb) sb.StopRoutinesInternal();
                }
            }
            finally
            {
                ReturnList(list);
            }
        }
        if (m_transform.m_children.Count == 0) return;
        List<Component> children = RentChildren();
        try
        {
            foreach (Component t in children)
            {
                SceneObject child = t.m_owner;
                // A child that is already inactive went through this when it was turned off, and
                // nothing below it is active, so its branch is skipped.
                if (!child.IsDestroyedInternal && child.activeInHierarchyInternal) child.DeactivateTree();
            }
        }
        finally
        {
            ReturnList(children);
        }
    }

    private bool HasBehaviour()
    {
        for (int i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is Behaviour) return true;
        }
        return false;
    }

    internal static void ActivateComponent(Component c)
    {
        if (!c.m_awoken)
        {
            // Set before the call, so an Awake that throws, or that leads back here, is not run a
            // second time.
            c.m_awoken = true;
            try
            {
                c.EngineAwake();
            }
            catch (Exception e)
            {
                Debug.LogException(e, c);
            }
        }
        // The state is read after Awake, which may have destroyed the component, deactivated its
        // object or disabled the behaviour. An exception from Awake is only logged, so OnEnable
        // can still follow it.
        SceneObject o = c.m_owner;
        if (c is Behaviour b && !c.IsDestroyedInternal && o != null && o.activeInHierarchyInternal && b.EnabledInternal) b.RunEnable();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of the type. On an object active in the hierarchy its Awake and then (if
    /// enabled) OnEnable run before this returns; on an inactive one they wait for activation.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("AddComponent");
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException("AddComponent needs a concrete Component type, not " + type.FullName, nameof(type));
        }
        // An object has one transform. Asking for the type it already has returns that one, and a
        // subtype of the plain Transform replaces it. Other requests are logged and give null, for
        // instance a plain Transform on an object that already has a RectTransform.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == m_transform.GetType()) return m_transform;
            if (m_transform.GetType() != typeof(Transform) || !type.IsSubclassOf(m_transform.GetType()))
            {
                Debug.LogError("\"" + name + "\" already has a " + m_transform.GetType().Name + "; a second transform cannot be added");
                return null;
            }
            return ReplaceTransform(type);
        }
        // Upgraded before the component is created, so that its Awake already finds the
        // RectTransform in place.
        if (m_transform.GetType() == typeof(Transform) && UI.RequireRectTransformAttribute.IsRequiredBy(type))
        {
            ReplaceTransform(typeof(UI.RectTransform));
        }
        Component c = CreateComponent(type);
        if (c == null) return null;
        // The owner, the normalised fields and the entry in the list must be in place before
        // ActivateComponent, because Awake and OnEnable may run inside it and use them.
        c.m_owner = this;
        StoredFieldNormalizer.Normalize(c);
        m_components.Add(c);
        if (activeInHierarchyInternal) ActivateComponent(c);
        return c;
    }

    /// <summary>Attaches an already created component (clones, templates): no normalising here.</summary>
    internal void AttachComponent(Component c)
    {
        // No lifecycle call is made here: even on an active object the component waits for
        // ActivateTree or a direct call of ActivateComponent.
        c.m_owner = this;
        m_components.Add(c);
    }

    /// <summary>
    /// Swaps in a transform of a subtype while the object keeps its place in the hierarchy.
    /// References held elsewhere to the old transform then point to a destroyed component, so
    /// callers should read transform again afterwards. Gives null, with nothing changed, if the new
    /// one cannot be created.
    /// </summary>
    private Transform ReplaceTransform(Type type)
    {
        var replacement = (Transform)CreateComponent(type);
        if (replacement == null) return null;
        replacement.m_owner = this;
        replacement.m_awoken = true;
        StoredFieldNormalizer.Normalize(replacement);
        Transform old = m_transform;
        // The links move over while the old transform is still alive. The replacement takes over
        // its slot, which keeps the component order, and the old one is finished only when this
        // object no longer refers to it.
        old.MoveHierarchyTo(replacement);
        m_components[m_components.IndexOf(old)] = replacement;
        m_transform = replacement;
        old.FinishDestroy();
        if (replacement is UI.RectTransform rect) rect.AdoptAfterUpgrade();
        return replacement;
    }

    /// <summary>
    /// The second argument of CreateInstance admits non-public constructors. Reflection wraps an
    /// exception thrown by the constructor, so the inner one is logged as the real cause. Both
    /// handled failures give null, which callers must check for.
    /// </summary>
    internal static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, true);
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
            return null;
        }
        catch (MissingMethodException)
        {
            Debug.LogError(type.FullName + " needs a parameterless constructor to be added as a component");
            return null;
        }
    }

    /// <summary>The first component of the type (subclasses and interfaces match), or null.</summary>
    public T GetComponent<T>()
    {
        ThrowIfDestroyed();
        foreach (Component c in m_components)
        {
            if (c is T t && !c.IsDestroyedInternal) return t;
        }
        return default;
    }

    public Component GetComponent(Type type)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(type);
        foreach (Component c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyedInternal) return c;
        }
        return null;
    }

    /// <summary>By type name: the short name first, then the full name.</summary>
    public Component GetComponent(string typeName)
    {
        ThrowIfDestroyed();
        if (string.IsNullOrEmpty(typeName)) return null;
        // Two passes, so that a short-name match on a later component wins over a full-name match
        // on an earlier one.
        foreach (Component c in m_components)
        {
            if (!c.IsDestroyedInternal && NameMatches(c.GetType(), typeName, false)) return c;
        }
        foreach (Component c in m_components)
        {
            if (!c.IsDestroyedInternal && NameMatches(c.GetType(), typeName, true)) return c;
        }
        return null;
    }

    /// <summary>
    /// Climbs the base types, so a class Lamp derived from Light answers to "Lamp" and to "Light".
    /// The climb stops before Component, so that name matches nothing, and interfaces are not
    /// considered.
    /// </summary>
    private static bool NameMatches(Type t, string typeName, bool full)
    {
        for (Type x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            if (string.Equals(full ? x.FullName : x.Name, typeName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public bool TryGetComponent<T>(out T component)
    {
        component = GetComponent<T>();
        // GetComponent already passes over destroyed components, so a plain null test is enough.
        return component != null;
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Component c in m_components)
        {
            if (c is T t && !c.IsDestroyedInternal) results.Add(t);
        }
    }

    /// <summary>Self first, then children depth-first in pre-order; inactive objects only when asked.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T FindInChildren<T>(SceneObject o, bool includeInactive)
    {
        // An inactive object ends the search of its branch, as nothing below it can be active. In
        // A > B > C with B inactive, a search from A does not reach C unless includeInactive is
        // true.
        if (!includeInactive && !o.activeInHierarchyInternal && !o.IsOutsideSceneActive) return default;
        foreach (Component c in o.m_components)
        {
            if (c is T t && !c.IsDestroyedInternal) return t;
        }
        foreach (Transform child in o.m_transform.m_children)
        {
            T found = FindInChildren<T>(child.m_owner, includeInactive);
            if (found != null) return found;
        }
        return default;
    }

    // Outside a scene nothing is "active in hierarchy"; searches there follow the active flags instead.
    private bool IsOutsideSceneActive
    {
        get
        {
            // Inside a scene the cached flag, which callers test first, has the last word. Outside
            // one there is no cached answer, so the flags are read up to the root and one that is
            // off makes the answer false.
            if (m_scene != null) return false;
            for (Transform t = m_transform; t != null; t = t.m_parent)
            {
                if (!t.m_owner.m_activeSelf) return false;
            }
            return true;
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    /// <summary>
    /// The same order and pruning as FindInChildren, without stopping at a match. It only appends,
    /// so the callers supply an empty list.
    /// </summary>
    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> into)
    {
        if (!includeInactive && !o.activeInHierarchyInternal && !o.IsOutsideSceneActive) return;
        foreach (Component c in o.m_components)
        {
            if (c is T t && !c.IsDestroyedInternal) into.Add(t);
        }
        foreach (Transform child in o.m_transform.m_children) CollectInChildren(child.m_owner, includeInactive, into);
    }

    public T GetComponentInParent<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        for (Transform t = m_transform; t != null; t = t.m_parent)
        {
            SceneObject o = t.m_owner;
            // Passes over the object but keeps climbing, since an inactive child can have active
            // parents: from an inactive B under an active A, B is skipped and a match on A is
            // returned.
            if (!includeInactive && !o.activeInHierarchyInternal && !o.IsOutsideSceneActive) continue;
            foreach (Component c in o.m_components)
            {
                if (c is T found && !c.IsDestroyedInternal) return found;
            }
        }
        return default;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        for (Transform t = m_transform; t != null; t = t.m_parent)
        {
            SceneObject o = t.m_owner;
            if (!includeInactive && !o.activeInHierarchyInternal && !o.IsOutsideSceneActive) continue;
            foreach (Component c in o.m_components)
            {
                if (c is T found && !c.IsDestroyedInternal) list.Add(found);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Removes one component from a living object. It stays listed and unmarked through OnDisable
    /// and EngineDestroy, so those callbacks still find it on its object, and its listeners are let
    /// go once it is finished. A component not in the list is only marked, without callbacks.
    /// </summary>
    internal void RemoveComponentNow(Component c)
    {
        if (!m_components.Contains(c))
        {
            c.FinishDestroy();
            return;
        }
        if (c is Behaviour b) b.RunDisable();
        List<object> listeners = Listeners.Collect(c);
        RunEngineDestroy(c);
        m_components.Remove(c);
        c.FinishDestroy();
        Listeners.LetGo(listeners);
    }

    // ---- messages ----

    /// <summary>Calls the public method of that name on every behaviour of this object, in component order.</summary>
    public void SendMessage(string methodName, object value = null, SendOptions options = SendOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("SendMessage");
        if (MessageDispatcher.Send(this, methodName, value) == 0 && options == SendOptions.RequireReceiver)
        {
            Debug.LogError("SendMessage " + methodName + " has no receiver on \"" + name + "\"");
        }
    }

    /// <summary>
    /// Without this overload, options passed as the second argument would bind to the object
    /// parameter and be sent as the message's value.
    /// </summary>
    public void SendMessage(string methodName, SendOptions options) => SendMessage(methodName, null, options);

    /// <summary>As SendMessage, on this object and then on each parent.</summary>
    public void SendMessageUpwards(string methodName, object value = null, SendOptions options = SendOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("SendMessageUpwards");
        // Counted over the whole chain, so the error appears only if no object on the way had a
        // receiver. The parent is read after each send, so a receiver that reparents its object
        // changes the rest of the path.
        int n = 0;
        for (Transform t = m_transform; t != null && !t.IsDestroyedInternal; t = t.m_parent) n += MessageDispatcher.Send(t.m_owner, methodName, value);
        if (n == 0 && options == SendOptions.RequireReceiver) Debug.LogError("SendMessage " + methodName + " has no receiver on \"" + name + "\"");
    }

    /// <summary>As SendMessage, on this object and every descendant (pre-order).</summary>
    public void BroadcastMessage(string methodName, object value = null, SendOptions options = SendOptions.RequireReceiver)
    {
        ThrowIfDestroyed();
        EngineThread.Assert("BroadcastMessage");
        int n = Broadcast(this, methodName, value);
        if (n == 0 && options == SendOptions.RequireReceiver) Debug.LogError("BroadcastMessage " + methodName + " has no receiver on \"" + name + "\"");
    }

    private static int Broadcast(SceneObject o, string methodName, object value)
    {
        int n = MessageDispatcher.Send(o, methodName, value);
        // Listed after the object's own receivers have run, so children they added or removed are
        // taken into account. A child destroyed later, by a sibling's receiver, is skipped in the
        // loop.
        List<Component> children = o.RentChildren();
        try
        {
            foreach (Component c in children)
            {
                if (!c.IsDestroyedInternal) n += Broadcast(c.m_owner, methodName, value);
            }
        }
        finally
        {
            ReturnList(children);
        }
        return n;
    }

    // ---- finding ----

    /// <summary>
    /// "Name" finds the first active object of that name (scene and hierarchy order); "A/B/C" walks
    /// active objects from a root named A; a leading "/" allows roots only.
    /// </summary>
    public static SceneObject Find(string nameOrPath)
    {
        EngineThread.Assert("SceneObject.Find");
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // "/Lamp" becomes the path "Lamp" for roots only, "Room/Lamp" has its slash at 4, and "/"
        // alone leaves an empty path and gives null.
        bool rootsOnly = nameOrPath[0] == '/';
        string path = rootsOnly ? nameOrPath.Substring(1) : nameOrPath;
        if (path.Length == 0) return null;
        int slash = path.IndexOf('/');
        // A plain name is tried in the index first, which can spare the walk. If the index gives
        // no unique object, the ordered walk below decides which one is first.
        if (slash < 0 && !rootsOnly && SceneObjectNames.TryFindUnique(path, out SceneObject unique)) return unique;
        var scenes = SceneLists.Rent();
        try
        {
            Scenes.LiveScenes(scenes);
            foreach (SceneData s in scenes)
            {
                foreach (SceneObject root in s.Roots)
                {
                    if (!root.activeInHierarchyInternal) continue;
                    if (slash < 0)
                    {
                        if (rootsOnly)
                        {
                            if (root.name == path) return root;
                            continue;
                        }
                        SceneObject found = FindByName(root, path);
                        if (found != null) return found;
                        continue;
                    }
                    // Compares the first segment without making a substring. For "Room/Lamp/Bulb"
                    // the slash is at 4 and WalkActive starts at 5. If that walk fails, the loop
                    // goes on, so a later root of the same name still gets its turn.
                    if (!path.AsSpan(0, slash).SequenceEqual(root.name)) continue;
                    SceneObject hit = WalkActive(root, path, slash + 1);
                    if (hit != null) return hit;
                }
            }
        }
        finally
        {
            SceneLists.Return(scenes);
        }
        return null;
    }

    private static SceneObject FindByName(SceneObject o, string objectName)
    {
        if (!o.activeInHierarchyInternal) return null;
        if (o.name == objectName) return o;
        foreach (Transform c in o.m_transform.m_children)
        {
            SceneObject f = FindByName(c.m_owner, objectName);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Follows the rest of the path one level at a time, taking the first active child with the
    /// segment's name; it does not return to try a later namesake.
    /// </summary>
    private static SceneObject WalkActive(SceneObject o, string path, int start)
    {
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            // Empty segments are passed over, so "A//B" and "A/B/" lead to the same object as
            // "A/B". In "A/B/" the last start is 4, equal to the length: IndexOf accepts that and
            // gives -1, and the loop ends with B.
            if (end > start)
            {
                ReadOnlySpan<char> seg = path.AsSpan(start, end - start);
                SceneObject next = null;
                foreach (Transform c in o.m_transform.m_children)
                {
                    if (c.m_owner.activeInHierarchyInternal && seg.SequenceEqual(c.m_owner.name))
                    {
                        next = c.m_owner;
                        break;
                    }
                }
                if (next == null) return null;
                o = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return o;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject FindWithTag(string tag)
    {
        EngineThread.Assert("SceneObject.FindWithTag");
        SceneObject found = null;
        // Answering false ends the whole walk, so nothing after the first match is visited.
        VisitAll(false, o =>
        {
            if (found == null && o.m_tag == tag) found = o;
            return found == null;
        });
        return found;
    }

    public static SceneObject[] FindAllWithTag(string tag)
    {
        EngineThread.Assert("SceneObject.FindAllWithTag");
        var list = new List<SceneObject>();
        VisitAll(false, o =>
        {
            if (o.m_tag == tag) list.Add(o);
            return true;
        });
        return list.ToArray();
    }

    /// <summary>Visits live objects of every scene in scene and hierarchy order while the visitor answers true.</summary>
    internal static void VisitAll(bool includeInactive, Func<SceneObject, bool> visit)
    {
        var scenes = SceneLists.Rent();
        try
        {
            Scenes.LiveScenes(scenes);
            foreach (SceneData s in scenes)
            {
                // An index with Count read at each step, because a foreach would throw if the
                // visitor changed the list of roots.
                for (int i = 0; i < s.Roots.Count; i++)
                {
                    if (!Visit(s.Roots[i], includeInactive, visit)) return;
                }
            }
        }
        finally
        {
            SceneLists.Return(scenes);
        }
    }

    private static bool Visit(SceneObject o, bool includeInactive, Func<SceneObject, bool> visit)
    {
        // True means carry on, also for a branch that is skipped. False comes only from the
        // visitor and is passed up through the levels to VisitAll, which then stops.
        if (o.IsDestroyedInternal || (!includeInactive && !o.activeInHierarchyInternal)) return true;
        if (!visit(o)) return false;
        List<Transform> children = o.m_transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Visit(children[i].m_owner, includeInactive, visit)) return false;
        }
        return true;
    }

    // ---- hierarchy bookkeeping ----

    internal void MoveToScene(SceneData target)
    {
        // Changes the scene of the subtree but not the root list of either scene; the caller has
        // to update those, as KeepAcrossLoads does.
        SetScene(target);
        foreach (Transform c in m_transform.m_children) c.m_owner.MoveToScene(target);
    }

    internal void OnParentChanged(Transform oldParent, Transform newParent)
    {
        // The active state is settled first, so the hooks reach only objects that are active under
        // the new parent. The moved subtree is told first, then the old parent, then the new one;
        // either is null when the object was or becomes a root.
        RefreshActive();
        NotifyHook(this, BehaviourHooks.OnTransformParentChanged, true);
        oldParent?.m_owner.NotifyChildrenChanged();
        newParent?.m_owner.NotifyChildrenChanged();
    }

    internal void NotifyChildrenChanged()
    {
        // A parent that is itself being destroyed is not told about its children.
        if (!IsDestroyedInternal && !m_destroying) NotifyHook(this, BehaviourHooks.OnTransformChildrenChanged, false);
    }

    private static void NotifyHook(SceneObject o, BehaviourHooks hook, bool subtree)
    {
        // An inactive object ends the notification of its branch. Below it, the children are
        // listed only after this object's own hooks have run, so the walk follows the tree as they
        // left it.
        if (o.IsDestroyedInternal || !o.activeInHierarchyInternal) return;
        List<Component> list = RentList(o.m_components);
        try
        {
            foreach (Component c in list)
            {
                if (c is ScriptBehaviour b && !b.IsDestroyedInternal && b.m_awoken && b.m_info.Has(hook)) Lifecycle.Call(b, hook);
            }
        }
        finally
        {
            ReturnList(list);
        }
        if (!subtree) return;
        List<Component> children = o.RentChildren();
        try
        {
            foreach (Component c in children) NotifyHook(c.m_owner, hook, true);
        }
        finally
        {
            ReturnList(children);
        }
    }

    /// <summary>Moves this root (or this object's root, with a warning) to the kept-objects scene.</summary>
    internal void KeepAcrossLoads()
    {
        SceneObject root = this;
        if (m_transform.m_parent != null)
        {
            root = m_transform.root.m_owner;
            Debug.LogWarning("KeepAcrossSceneLoads only applies to root objects; \"" + name + "\" keeps its root \"" + root.name + "\" instead");
        }
        if (root.m_scene == null || root.m_scene.KeptAcrossLoads) return;
        // Must come before MoveToScene, which overwrites the m_scene needed to reach the old list.
        // The active state is not touched, so the move runs neither OnDisable nor OnEnable.
        root.m_scene.RemoveRoot(root);
        root.MoveToScene(Scenes.Kept);
        Scenes.Kept.AddRoot(root);
    }

    /// <summary>
    /// Destroying a scene object: OnDisable over the subtree (pre-order), OnDestroy (children
    /// first), then it is detached and every object and component in it turns fake-null.
    /// </summary>
    internal override void DestroyNowCore()
    {
        if (IsDestroyedInternal || m_destroying) return;
        if (activeInHierarchyInternal) DeactivateTree();
        // From here on ComputeActive answers false throughout the subtree, and an OnDestroy that
        // destroys one of these objects again is stopped by the test at the top.
        MarkDestroying(this);
        DestroyComponents(this);
        Transform parentTransform = m_transform.m_parent;
        if (parentTransform != null)
        {
            // Detached only after OnDestroy, so those callbacks still see the parent. The parent
            // is told once the link is cut, so its hook finds the child list without this object.
            parentTransform.m_children.Remove(m_transform);
            m_transform.m_parent = null;
            parentTransform.m_owner.NotifyChildrenChanged();
        }
        else
        {
            m_scene?.RemoveRoot(this);
        }
        // Comes last because callbacks up to here may still use the objects and components of the
        // subtree.
        MarkTree(this);
    }

    private static void MarkDestroying(SceneObject o)
    {
        o.m_destroying = true;
        foreach (Transform c in o.m_transform.m_children) MarkDestroying(c.m_owner);
    }

    /// <summary>
    /// The recursion comes before the object's own components, which gives the order: for A &gt; B
    /// &gt; C, OnDestroy runs on C, then B, then A. The lists are copied because an OnDestroy may
    /// change them.
    /// </summary>
    private static void DestroyComponents(SceneObject o)
    {
        if (o.m_transform.m_children.Count > 0)
        {
            List<Component> children = o.RentChildren();
            try
            {
                foreach (Component c in children) DestroyComponents(c.m_owner);
            }
            finally
            {
                ReturnList(children);
            }
        }
        // A lone component (the transform) needs no copy of the list to be destroyed safely.
        if (o.m_components.Count == 1)
        {
            DestroyComponent(o.m_components[0]);
            return;
        }
        List<Component> list = RentList(o.m_components);
        try
        {
            foreach (Component c in list) DestroyComponent(c);
        }
        finally
        {
            ReturnList(list);
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyedInternal) return;
        // What the component holds is read before its OnDestroy, which may clear it.
        List<object> listeners = Listeners.Collect(c);
        RunEngineDestroy(c);
        Listeners.LetGo(listeners);
    }

    /// <summary>
    /// An exception is logged and not passed on, so one failing OnDestroy does not keep the
    /// remaining components from being destroyed.
    /// </summary>
    private static void RunEngineDestroy(Component c)
    {
        try
        {
            c.EngineDestroy();
        }
        catch (Exception e)
        {
            Debug.LogException(e, c);
        }
    }

    /// <summary>
    /// Iterates over the live lists, so FinishDestroy must not add or remove components or
    /// children. Children are finished before the object that holds them.
    /// </summary>
    private static void MarkTree(SceneObject o)
    {
        foreach (Transform c in o.m_transform.m_children) MarkTree(c.m_owner);
        foreach (Component c in o.m_components) c.FinishDestroy();
        o.activeInHierarchyInternal = false;
        o.FinishDestroyObject();
    }

    /// <summary>
    /// Leaves the name index, then calls the base version directly: the override in this class
    /// would return at once, as m_destroying is already set.
    /// </summary>
    private void FinishDestroyObject()
    {
        if (InNameIndex)
        {
            SceneObjectNames.Remove(this, name);
            m_namesGeneration = 0;
        }
        base.DestroyNowCore();
    }

    /// <summary>
    /// Children are listed as Components so that one pool serves both kinds of walk. Cast back to
    /// Transform where the parent link is needed.
    /// </summary>
    private List<Component> RentChildren()
    {
        List<Component> list = RentList(null);
        foreach (Transform t in m_transform.m_children) list.Add(t);
        return list;
    }

    /// <summary>
    /// The caller holds the list until it calls ReturnList, which belongs in a finally block so
    /// that an exception does not lose it to the pool. A null source gives an empty list.
    /// </summary>
    private static List<Component> RentList(List<Component> source)
    {
        t_componentLists ??= new Stack<List<Component>>();
        List<Component> list = t_componentLists.Count > 0 ? t_componentLists.Pop() : new List<Component>(8);
        if (source != null) list.AddRange(source);
        return list;
    }

    private static void ReturnList(List<Component> list)
    {
        // Cleared so that the pool does not keep components alive and RentList can hand the list
        // out as empty. Return a list once and do not touch it afterwards, or two walks could
        // share it.
        list.Clear();
        t_componentLists.Push(list);
    }
}
