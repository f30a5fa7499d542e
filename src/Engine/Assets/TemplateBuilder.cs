/*
 * Builds scene objects from JSON in passes over one list of specs. Plan checks ids, parents and
 * roots before anything is made; Create then makes the objects and components, Link sets the
 * parents, and Fill writes transforms and stored fields. The order matters: a field or parent may
 * name something that comes later in the list, so the objects must exist before they are linked or
 * filled. Two dictionaries keyed by stored id carry the results from pass to pass. An exception
 * that ends one of the building passes gives the caller null and an error text, except when memory
 * runs out.
 */
using System.Text.Json;

namespace Quorvane.Engine.Assets;

/// <summary>
/// Builds the dormant tree of a template (".tpl.json") or the roots of a stored scene: scene
/// objects outside any scene, with their transforms, components and stored fields, references
/// inside the tree resolved. Nothing of a template that fails its checks is left alive.
/// </summary>
/// <remarks>
/// The format: {"template":1,"root":id (or "roots":[ids]),"objects":[{"id","name","active","layer",
/// "tag","static","parent" (an object id, -1 for a root),"transform":{"rect","pos","rot","scale",
/// other stored transform members},"components":[{"id","type","enabled","fields":{...}}]}]}.
/// Objects and components share one id space; children follow the order of the list.
/// </remarks>
internal static class TemplateBuilder
{
    public const int MaxObjects = 100_000;
    public const int MaxComponentsPerObject = 256;

    /// <summary>
    /// Keys with their own handling: Create reads rect, FillTransform reads the other three.
    /// FillTransform skips them when it passes the remaining keys to stored members.
    /// </summary>
    private static readonly HashSet<string> TransformKeys = new(StringComparer.Ordinal) { "rect", "pos", "rot", "scale" };

    /// <summary>The dormant root of a template; null with an error text when the text is not a valid template.</summary>
    public static SceneObject BuildTemplate(byte[] json, Func<string, Type, Object> resolveAsset, string source, out string error)
    {
        var roots = Build(json, resolveAsset, source, false, out error);
        // With scene false, Plan accepts exactly one root, so index 0 exists whenever the list is
        // not null.
        return roots?[0];
    }

    /// <summary>The dormant roots of a stored scene; null with an error text when it is not valid.</summary>
    public static List<SceneObject> BuildScene(byte[] json, Func<string, Type, Object> resolveAsset, string source, out string error) =>
        Build(json, resolveAsset, source, true, out error);

    private static List<SceneObject> Build(byte[] json, Func<string, Type, Object> resolveAsset, string source, bool scene,
        out string error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonFields.Parse(json);
        }
        catch (ArgumentException e)
        {
            error = "not a template: " + e.Message;
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (!Plan(root, scene, out var specs, out var rootIds, out error))
            {
                return null;
            }

            // The first dictionary maps the ids of objects and components alike, for resolving
            // references; the second maps object ids alone, so roots and parents are found without
            // a cast.
            var created = new Dictionary<long, Object>();
            var objects = new Dictionary<long, SceneObject>();
            try
            {
                Create(specs, created, objects, source);
                Link(specs, objects);
                var context = new TemplateReadContext(created, resolveAsset, source);
                Fill(specs, objects, created, context, source);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                foreach (var id in rootIds)
                {
                    if (objects.TryGetValue(id, out var o))
                    {
                        Object.DestroyNow(o);
                    }
                }

                error = "the template could not be built (" + e.Message + ")";
                return null;
            }

            error = null;
            return rootIds.Select(id => objects[id]).ToList();
        }
    }

    /// <summary>
    /// Element is a view into the parsed document, so a spec is usable just as long as Build keeps
    /// that document open. Parent is -1 for a root.
    /// </summary>
    private sealed record ObjectSpec(long Id, long Parent, JsonElement Element);

    /// <summary>Checks ids, parents and roots before anything is made.</summary>
    private static bool Plan(JsonElement root, bool scene, out List<ObjectSpec> specs, out List<long> rootIds, out string error)
    {
        specs = new List<ObjectSpec>();
        rootIds = new List<long>();
        error = null;
        if (!root.TryGetProperty("template", out var version) || !JsonText.TryInt32(version, out var v) || v != 1)
        {
            error = "not a template (no \"template\":1)";
            return false;
        }

        if (!root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            error = "the template has no object list";
            return false;
        }

        if (list.GetArrayLength() == 0 || list.GetArrayLength() > MaxObjects)
        {
            error = "the template has " + list.GetArrayLength() + " objects (1 to " + MaxObjects + " allowed)";
            return false;
        }

        // Holds object and component ids together: Create later keys one dictionary by both, so a
        // repeated id would replace an earlier entry there.
        var ids = new HashSet<long>();
        foreach (var o in list.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("id", out var idEl) || !JsonText.TryInt64(idEl, out var id))
            {
                error = "a template object has no id";
                return false;
            }

            if (!ids.Add(id))
            {
                error = "the template uses the id " + id + " twice";
                return false;
            }

            // An object without a parent entry keeps -1 and becomes a root; an entry that cannot
            // be read as a 64-bit integer is an error.
            long parent = -1;
            if (o.TryGetProperty("parent", out var p) && !JsonText.TryInt64(p, out parent))
            {
                error = "template object " + id + " has a bad parent";
                return false;
            }

            if (o.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array || comps.GetArrayLength() > MaxComponentsPerObject)
                {
                    error = "template object " + id + " has a bad component list";
                    return false;
                }

                foreach (var c in comps.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("id", out var cid) || !JsonText.TryInt64(cid, out var cidv) ||
                        !ids.Add(cidv))
                    {
                        error = "a component of template object " + id + " has no id, or one already used";
                        return false;
                    }
                }
            }

            specs.Add(new ObjectSpec(id, parent, o));
        }

        // Holds objects but not components, so a parent that names a component counts as missing.
        // The ids are known to be unique by now, so ToDictionary does not throw.
        var byId = specs.ToDictionary(s => s.Id);
        foreach (var s in specs)
        {
            if (s.Parent == -1)
            {
                rootIds.Add(s.Id);
                continue;
            }

            // Walk up: a parent must be an object of the template and the chain must end at a root.
            var at = s;
            // A chain without a loop takes fewer steps than there are objects, so passing that
            // count proves a loop. With two objects that name each other, steps 0, 1 and 2 pass
            // and step 3 exceeds the count of 2. A failed lookup leaves at null, but the method
            // returns before using it again.
            for (var steps = 0; at.Parent != -1; steps++)
            {
                if (steps > specs.Count || !byId.TryGetValue(at.Parent, out at))
                {
                    error = "template object " + s.Id + " has a parent that is missing or part of a loop";
                    return false;
                }
            }
        }

        if (scene)
        {
            if (rootIds.Count == 0)
            {
                error = "the scene has no root";
                return false;
            }

            return true;
        }

        if (rootIds.Count != 1)
        {
            error = "a template has exactly one root, not " + rootIds.Count;
            return false;
        }

        if (root.TryGetProperty("root", out var r) && (!JsonText.TryInt64(r, out var rid) || rid != rootIds[0]))
        {
            error = "the template's root is not its top object";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Makes the objects without parents and fills both dictionaries. A component that cannot be
    /// made gets no entry in created, which is how Fill knows to pass over it.
    /// </summary>
    private static void Create(List<ObjectSpec> specs, Dictionary<long, Object> created, Dictionary<long, SceneObject> objects,
        string source)
    {
        foreach (var s in specs)
        {
            var e = s.Element;
            var so = SceneObject.CreateOutsideScene(Text(e, "name") ?? "SceneObject");
            objects[s.Id] = so;
            created[s.Id] = so;
            // Just a JSON false switches the object off; a missing entry or another kind of value
            // leaves it as created.
            if (e.TryGetProperty("active", out var a) && a.ValueKind == JsonValueKind.False)
            {
                so.SetActiveSelfSilently(false);
            }

            // A layer outside 0 to 31 is ignored without an error, and the object keeps the layer
            // it was created with.
            if (e.TryGetProperty("layer", out var layer) && JsonText.TryInt32(layer, out var l) && l is >= 0 and < 32)
            {
                so.layer = l;
            }

            so.tag = Text(e, "tag");
            so.isStatic = e.TryGetProperty("static", out var st) && st.ValueKind == JsonValueKind.True;
            if (e.TryGetProperty("transform", out var t) && t.ValueKind == JsonValueKind.Object &&
                t.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.True)
            {
                UseRectTransform(so, source);
            }

            if (!e.TryGetProperty("components", out var comps))
            {
                continue;
            }

            foreach (var c in comps.EnumerateArray())
            {
                var id = c.GetProperty("id").GetInt64();
                var typeName = Text(c, "type");
                var type = TypeRegistry.Resolve(typeName);
                if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Debug.LogWarning("Template " + source + ": the component type \"" + typeName + "\" is not registered; it is left out");
                    continue;
                }

                // The object already has a transform, so no second one is made; the entry's id is
                // mapped to the existing one so that references and Fill can find it.
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    created[id] = so.transform;
                    continue;
                }

                if (so.m_transform.GetType() == typeof(Transform) && UI.RequireRectTransformAttribute.IsRequiredBy(type))
                {
                    UseRectTransform(so, source);
                }

                var component = SceneObject.CreateComponent(type);
                if (component == null)
                {
                    continue;
                }

                if (component is Behaviour b)
                {
                    b.SetEnabledSilently(!(c.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False));
                }

                so.AttachComponent(component);
                created[id] = component;
            }
        }

    }

    private static void UseRectTransform(SceneObject so, string source)
    {
        // The type is looked up by name. When it is missing or resolves to Transform itself, the
        // object keeps its plain transform and a warning is logged.
        var type = TypeRegistry.Resolve("RectTransform");
        if (type == null || !typeof(Transform).IsAssignableFrom(type) || type == typeof(Transform))
        {
            Debug.LogWarning("Template " + source + ": rect transforms are not available; \"" + so.name + "\" keeps a plain one");
            return;
        }

        if (SceneObject.CreateComponent(type) is not Transform replacement)
        {
            return;
        }

        // The replacement does not go through AttachComponent, so its owner and awoken flag are
        // set by hand.
        replacement.m_owner = so;
        replacement.m_awoken = true;
        var old = so.m_transform;
        // It takes over the old one's slot, so the order of the component list is unchanged. The
        // old transform is finished off last, when the object no longer points to it.
        so.m_components[so.m_components.IndexOf(old)] = replacement;
        so.m_transform = replacement;
        old.FinishDestroy();
    }

    private static void Link(List<ObjectSpec> specs, Dictionary<long, SceneObject> objects)
    {
        // Children are placed in list order, which gives siblings their order. A parent may stand
        // later in the list because Create has already made it.
        foreach (var s in specs)
        {
            if (s.Parent != -1)
            {
                ObjectCloner.Place(objects[s.Id], objects[s.Parent].m_transform);
            }
        }
    }

    private static void Fill(List<ObjectSpec> specs, Dictionary<long, SceneObject> objects, Dictionary<long, Object> created,
        TemplateReadContext context, string source)
    {
        // Rect transforms settle their pose only when every rectangle of the tree is known.
        var rects = new List<(UI.RectTransform Rect, Vector3? Pos, bool Anchored)>();
        foreach (var s in specs)
        {
            var so = objects[s.Id];
            if (s.Element.TryGetProperty("transform", out var t) && t.ValueKind == JsonValueKind.Object)
            {
                FillTransform(so.m_transform, t, context);
                if (so.m_transform is UI.RectTransform rt)
                {
                    // The position is read again because SettleStoredPose is told whether one was
                    // stored: null means none or a malformed one. For anchoredPosition the mere
                    // presence of the key counts, whatever its value.
                    var pos = Floats(t, "pos", 3);
                    rects.Add((rt, pos != null ? new Vector3(pos[0], pos[1], pos[2]) : null,
                        t.TryGetProperty("anchoredPosition", out _)));
                }
            }
            else if (so.m_transform is UI.RectTransform rt)
            {
                rects.Add((rt, null, false));
            }

            if (!s.Element.TryGetProperty("components", out var comps))
            {
                continue;
            }

            foreach (var c in comps.EnumerateArray())
            {
                var id = c.GetProperty("id").GetInt64();
                // No entry means Create left this component out. The id of a transform entry leads
                // to the object's transform, whose fields are filled too.
                if (!created.TryGetValue(id, out var made) || made is not Component component)
                {
                    continue;
                }

                if (c.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                {
                    // The try covers one component: these exceptions are logged and the rest of
                    // the tree is still built. Exceptions of other types reach Build, which gives
                    // up the template.
                    try
                    {
                        StoredJsonReader.FillObject(fields, component, StoredType.Of(component.GetType()), context);
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException or
                                                  System.Reflection.TargetInvocationException)
                    {
                        // A TargetInvocationException wraps what the invoked member threw, so the
                        // inner message is the useful one.
                        Debug.LogError("Template " + source + ": the fields of " + component.GetType().Name + " on \"" + so.name +
                                       "\" could not all be set (" + (e.InnerException ?? e).Message + ")");
                    }
                }

                if (component is not Transform)
                {
                    StoredFieldNormalizer.Normalize(component);
                }
            }
        }

        foreach (var (rect, pos, anchored) in rects)
        {
            rect.SettleStoredPose(pos, anchored);
        }
    }

    private static void FillTransform(Transform t, JsonElement e, TemplateReadContext context)
    {
        // Floats gives null for a missing or malformed array, and the transform then keeps its
        // present value for that part.
        var pos = Floats(e, "pos", 3);
        var rot = Floats(e, "rot", 4);
        var scale = Floats(e, "scale", 3);
        if (pos != null)
        {
            t.localPosition = new Vector3(pos[0], pos[1], pos[2]);
        }

        if (rot != null)
        {
            // Normalized because four stored numbers need not have length one: (0, 0, 0, 2)
            // becomes (0, 0, 0, 1).
            t.localRotation = new Quaternion(rot[0], rot[1], rot[2], rot[3]).normalized;
        }

        if (scale != null)
        {
            t.localScale = new Vector3(scale[0], scale[1], scale[2]);
        }

        // Further members (a rect transform's anchors and sizes) go to the transform's stored members.
        var plan = StoredType.Of(t.GetType());
        foreach (var p in e.EnumerateObject())
        {
            if (TransformKeys.Contains(p.Name))
            {
                continue;
            }

            // Find compares names with case. For an unknown key, or a value that TryRead refuses,
            // SetValue is not called and no error is raised. The member's current value is handed
            // to TryRead along with the JSON.
            var member = plan.Find(p.Name);
            if (member != null && StoredJsonReader.TryRead(p.Value, member.ValueType, member.GetValue(t), context, out var value))
            {
                member.SetValue(t, value);
            }
        }
    }

    /// <summary>
    /// All or nothing: the array must have exactly count entries, and one that is not a finite
    /// float spoils the whole. For a count of 3, [1, 2] and [1, 2, "x"] both give null.
    /// </summary>
    private static float[] Floats(JsonElement e, string key, int count)
    {
        if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != count)
        {
            return null;
        }

        var f = new float[count];
        var i = 0;
        foreach (var item in a.EnumerateArray())
        {
            if (!JsonText.TryFiniteSingle(item, out var v))
            {
                return null;
            }

            f[i++] = v;
        }

        return f;
    }

    /// <summary>
    /// A missing key and a value that is not a string both give null, so callers treat the two
    /// alike.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
