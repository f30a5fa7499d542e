using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.Core;

// Small helpers over scene objects; an absent object is ignored.
public static partial class CommonUtils
{
    /// <summary>Seconds of the first clip of the animator's controller whose name ends with the given one; 0 without a match.</summary>
    public static float GetAnimLength(Animator animator, string clipName)
    {
        if (animator is null || !Quorvane.Engine.Object.Alive(animator) || clipName == null) return 0f;
        AnimationClip[] clips = animator.runtimeAnimatorController?.animationClips;
        if (clips == null) return 0f;
        foreach (AnimationClip clip in clips)
        {
            if (clip != null && clip.name.EndsWith(clipName, StringComparison.Ordinal)) return clip.length;
        }
        return 0f;
    }

    /// <summary>The object and everything below it (inactive included) go to the layer.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        if (go is null) return;
        go.layer = layer;
        foreach (Transform child in go.transform) SetLayer(child.sceneObject, layer);
    }

    /// <summary>Every component of the type under the object (inactive included) is enabled or disabled.</summary>
    public static void EnabledBehaviour(SceneObject rootGo, Type type, bool enabled)
    {
        if (rootGo is null || type == null) return;
        var all = new List<Component>();
        rootGo.GetComponentsInChildren(true, all);
        foreach (Component c in all)
        {
            if (type.IsInstanceOfType(c) && c is Behaviour b) b.enabled = enabled;
        }
    }

    /// <summary>
    /// Dresses the object as one skinned model: its skinned renderer (added when missing) gets a new
    /// mesh made of sub-mesh 0 of each given mesh, each its own sub-mesh, untransformed, and the
    /// materials in order; the mesh it had before is destroyed.
    /// </summary>
    public static void CombineMesh(SceneObject rootGo, Mesh[] meshArr, Material[] matArr)
    {
        if (rootGo is null || !Quorvane.Engine.Object.Alive(rootGo)) return;
        SkinnedMeshRenderer skinned = rootGo.GetComponent<SkinnedMeshRenderer>() ?? rootGo.AddComponent<SkinnedMeshRenderer>();
        Mesh old = skinned.sharedMesh;
        if (old != null)
        {
            Quorvane.Engine.Object.Destroy(old);
            skinned.sharedMesh = null;
        }
        Mesh[] meshes = meshArr ?? Array.Empty<Mesh>();
        var parts = new CombineInstance[meshes.Length];
        for (int i = 0; i < meshes.Length; i++) parts[i] = new CombineInstance { mesh = meshes[i], subMeshIndex = 0 };
        var combined = new Mesh { name = rootGo.name };
        combined.CombineMeshes(parts, false, false);
        skinned.sharedMesh = combined;
        skinned.materials = matArr ?? Array.Empty<Material>();
    }

    /// <summary>Clears the colour of the current render target to black; depth stays.</summary>
    public static void ClearFlag() => GL.Clear(false, true, Color.black);

    /// <summary>Every particle system under the object (inactive included) plays.</summary>
    public static void PlayParticle(SceneObject go)
    {
        if (go is null) return;
        foreach (ParticleSystem ps in go.GetComponentsInChildren<ParticleSystem>(true)) ps.Play(false);
    }

    public static void SetGameObjectActive(SceneObject go, bool isShow)
    {
        if (go is not null && go.activeSelf != isShow) go.SetActive(isShow);
    }

    public static void SetGameObjectActive(Transform tran, bool isShow) => SetGameObjectActive(tran?.sceneObject, isShow);

    public static void SetTransformPos(Transform t, Vector3 v) { if (t is not null) t.position = v; }

    public static void SetTransformLoaclPos(Transform t, Vector3 v) { if (t is not null) t.localPosition = v; }

    public static void SetTransformEulerAngles(Transform t, Vector3 v) { if (t is not null) t.eulerAngles = v; }

    public static void SetTransformLocalEulerAngles(Transform t, Vector3 v) { if (t is not null) t.localEulerAngles = v; }

    public static void SetTransformScale(Transform t, Vector3 v) { if (t is not null) t.localScale = v; }

    public static void SetRectTransformAPos(Transform t, Vector3 v)
    {
        if (t is RectTransform rt) rt.anchoredPosition = new Vector2(v.x, v.y);
    }

    public static void SetRectTransformSizeDelta(Transform t, Vector3 v)
    {
        if (t is RectTransform rt) rt.sizeDelta = new Vector2(v.x, v.y);
    }
}
