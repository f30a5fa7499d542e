using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace QV.Core;

/// <summary>
/// The material properties of models: every active skinned model renderer at or below the root,
/// its own material copies in order (not the shared materials), and of those the ones whose name
/// contains the part name (all of them when it is absent). An absent root does nothing; getters
/// answer from the first match that has the property.
/// </summary>
public static partial class CommonUtils
{
    public static void SetInt(SceneObject rootGo, string key, int value, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName)) m.SetInt(key, value);
    }

    public static int GetInt(SceneObject rootGo, string key, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName))
        {
            if (m.HasProperty(key)) return m.GetInt(key);
        }
        return 0;
    }

    public static void SetFloat(SceneObject rootGo, string key, float value, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName)) m.SetFloat(key, value);
    }

    public static float GetFloat(SceneObject rootGo, string key, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName))
        {
            if (m.HasProperty(key)) return m.GetFloat(key);
        }
        return 0f;
    }

    public static void SetColor(SceneObject rootGo, string key, Color value, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName)) m.SetColor(key, value);
    }

    /// <summary>The colour of the first match having the property; opaque white otherwise.</summary>
    public static Color GetColor(SceneObject rootGo, string key, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName))
        {
            if (m.HasProperty(key)) return m.GetColor(key);
        }
        return Color.white;
    }

    public static void SetTexture(SceneObject rootGo, string key, Texture value, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName)) m.SetTexture(key, value);
    }

    /// <summary>The texture of the first match having the property (<paramref name="value"/> is not used); none otherwise.</summary>
    public static Texture GetTexture(SceneObject rootGo, string key, Texture value, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName))
        {
            if (m.HasProperty(key)) return m.GetTexture(key);
        }
        return null;
    }

    public static void EnableKeyword(SceneObject rootGo, string key, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName)) m.EnableKeyword(key);
    }

    public static void DisableKeyword(SceneObject rootGo, string key, string partName = null)
    {
        foreach (Material m in ModelMaterials(rootGo, partName)) m.DisableKeyword(key);
    }

    private static IEnumerable<Material> ModelMaterials(SceneObject rootGo, string partName)
    {
        if (rootGo == null) yield break;
        foreach (SkinnedMeshRenderer r in rootGo.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            foreach (Material m in r.materials)
            {
                if (m != null && (partName == null || m.name.Contains(partName, StringComparison.Ordinal))) yield return m;
            }
        }
    }
}
