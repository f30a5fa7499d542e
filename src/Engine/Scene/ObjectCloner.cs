using Quorvane.Engine.Assets;

namespace Quorvane.Engine;

/// <summary>
/// The clone machinery behind Instantiate, shared with templates and scene loading.
/// <list type="number">
/// <item>CopyTree makes a dormant copy (outside any scene, no lifecycle) of an object tree and
/// fills a CloneMap;</item>
/// <item>CopyStoredFields copies every stored field with references remapped through the map,
/// deep-copying plain data, then calls Component.CopyStateFrom;</item>
/// <item>Place attaches the copy to a parent or the target scene and runs Awake/OnEnable over it
/// in pre-order and component order.</item>
/// </list>
/// A template loader builds its dormant tree once (SceneObject.CreateOutsideScene plus
/// AddComponent, which runs no lifecycle outside a scene) and then instantiates it through the same three steps.
/// </summary>
internal static class ObjectCloner
{
    private const int MaxDepth = 10;

    /// <summary>Copies the tree under <paramref name="source"/> without running any lifecycle.</summary>
    public static SceneObject CopyTree(SceneObject source, CloneMap map)
    {
        SceneObject copy = SceneObject.CreateOutsideScene(source.name);
        CopyObject(source, copy, map);
        foreach (Transform child in source.m_transform.m_children)
        {
            SceneObject childCopy = CopyTree(child.m_owner, map);
            childCopy.m_transform.m_parent = copy.m_transform;
            copy.m_transform.m_children.Add(childCopy.m_transform);
        }
        return copy;
    }

    private static void CopyObject(SceneObject source, SceneObject copy, CloneMap map)
    {
        copy.layer = source.layer;
        copy.tag = source.tag;
        copy.isStatic = source.isStatic;
        copy.hideFlags = source.hideFlags;
        copy.SetActiveSelfSilently(source.activeSelf);
        map.Add(source, copy);
        foreach (Component c in source.m_components)
        {
            if (c.IsDestroyedInternal) continue;
            if (c is Transform t)
            {
                Transform target = copy.m_transform;
                if (t.GetType() != typeof(Transform))
                {
                    var replaced = (Transform)SceneObject.CreateComponent(t.GetType());
                    if (replaced != null)
                    {
                        replaced.m_owner = copy;
                        replaced.m_awoken = true;
                        copy.m_components[0] = replaced;
                        copy.m_transform.FinishDestroy();
                        copy.m_transform = replaced;
                        target = replaced;
                    }
                }
                target.CopyLocalFrom(t);
                map.Add(t, target);
                continue;
            }
            Component cc = SceneObject.CreateComponent(c.GetType());
            if (cc == null) continue;
            if (c is Behaviour b && cc is Behaviour bc) bc.SetEnabledSilently(b.EnabledInternal);
            cc.hideFlags = c.hideFlags;
            copy.AttachComponent(cc);
            map.Add(c, cc);
        }
    }

    /// <summary>Copies stored fields and engine state of every component in the map.</summary>
    public static void CopyStoredFields(SceneObject sourceRoot, CloneMap map)
    {
        foreach (Component c in sourceRoot.m_components)
        {
            if (!map.TryGet(c, out Object copy)) continue;
            var cc = (Component)copy;
            CopyMembers(c, cc, StoredType.Of(c.GetType()), map, 0);
            StoredFieldNormalizer.Normalize(cc);
            try
            {
                cc.CopyStateFrom(c, map);
            }
            catch (Exception e)
            {
                Debug.LogException(e, cc);
            }
        }
        foreach (Transform child in sourceRoot.m_transform.m_children) CopyStoredFields(child.m_owner, map);
    }

    private static void CopyMembers(object source, object target, StoredType plan, CloneMap map, int depth)
    {
        foreach (StoredMember m in plan.Members)
        {
            object v = m.GetValue(source);
            m.SetValue(target, CloneValue(v, m.ValueType, map, depth));
        }
    }

    /// <summary>A copy of a stored value: plain data deep-copied, engine references remapped.</summary>
    public static object CloneValue(object value, StoredType type, CloneMap map, int depth)
    {
        if (value == null) return null;
        switch (type.Kind)
        {
            case StoredValueKind.EngineObject:
                return value is Object o ? map.Remap(o) : value;
            case StoredValueKind.Array:
            {
                var src = (Array)value;
                Array dst = Array.CreateInstance(type.ElementClrType, src.Length);
                for (int i = 0; i < src.Length; i++) dst.SetValue(CloneValue(src.GetValue(i), type.Element, map, depth + 1), i);
                return dst;
            }
            case StoredValueKind.List:
            {
                var src = (System.Collections.IList)value;
                var dst = (System.Collections.IList)Activator.CreateInstance(type.Type, src.Count);
                for (int i = 0; i < src.Count; i++) dst.Add(CloneValue(src[i], type.Element, map, depth + 1));
                return dst;
            }
            case StoredValueKind.Plain:
            {
                if (depth >= MaxDepth) return type.Type.IsValueType ? value : null;
                object dst = type.CreateInstance();
                CopyMembers(value, dst, type, map, depth + 1);
                return dst;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Puts a dormant copy into the world: under <paramref name="parent"/> (keeping its local pose),
    /// or as a root of the scene new objects go to; then runs the lifecycle over it.
    /// </summary>
    /// <remarks>
    /// A rect transform copy re-derives its local position from its anchors under the new parent,
    /// unless <paramref name="keepLocalPosition"/> says its local position was already set for it.
    /// </remarks>
    public static void Place(SceneObject copy, Transform parent, bool keepLocalPosition = false)
    {
        copy.m_transform.MarkWorldDirty();
        if (parent is not null && Object.Alive(parent) && parent.m_owner.m_scene == null)
        {
            // Under a dormant parent (template building) the copy stays dormant too.
            copy.m_transform.m_parent = parent;
            parent.m_children.Add(copy.m_transform);
            copy.m_transform.ParentAssigned(keepLocalPosition);
            return;
        }
        SceneData scene = parent is not null && Object.Alive(parent) ? parent.m_owner.m_scene : Scenes.TargetForNewObjects;
        copy.MoveToScene(scene);
        if (parent is not null && Object.Alive(parent))
        {
            copy.m_transform.m_parent = parent;
            parent.m_children.Add(copy.m_transform);
        }
        else
        {
            scene.AddRoot(copy);
        }
        copy.m_transform.ParentAssigned(keepLocalPosition);
        copy.RefreshActive();
        if (parent is not null && Object.Alive(parent)) parent.m_owner.NotifyChildrenChanged();
    }
}
