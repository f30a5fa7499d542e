using Quorvane.Engine;
using Quorvane.Engine.Animation;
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
    /// Every model image under the object that is enabled on an object active in the hierarchy runs its
    /// enable handling (the picture built anew) or its disable handling (the picture dropped).
    /// </summary>
    public static void SetModelImageEnabled(SceneObject go, bool enabled)
    {
        if (go is null) return;
        foreach (ModelImage image in go.GetComponentsInChildren<ModelImage>(true))
        {
            if (!image.enabled || !image.sceneObject.activeInHierarchy) continue;
            if (enabled) image.HandleEnable();
            else image.HandleDisable();
        }
    }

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
