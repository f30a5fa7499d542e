namespace Quorvane.Engine.Cutscenes;

/// <summary>Searches of an object's subtree by name.</summary>
public static class SceneObjectSearch
{
    /// <summary>The first descendant (depth first, children in order) with that name; the root itself is not a candidate.</summary>
    public static SceneObject FindDescendant(SceneObject root, string name, bool includeInactive)
    {
        if (!Object.Alive(root) || name == null) return null;
        Transform t = root.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SceneObject child = t.GetChild(i).sceneObject;
            if (!includeInactive && !child.activeSelf) continue;
            if (child.name == name) return child;
            SceneObject deeper = FindDescendant(child, name, includeInactive);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
