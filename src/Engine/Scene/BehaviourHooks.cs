/*
 * Gives each overridable hook a bit of its own, so the set a type overrides fits in one value,
 * joined with | and tested with &; two hooks must not share a bit.
 */
namespace Quorvane.Engine;

/// <summary>The hooks a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnGUI = 1 << 6,
    OnDisable = 1 << 7,
    OnDestroy = 1 << 8,
    OnApplicationQuit = 1 << 9,
    OnApplicationFocus = 1 << 10,
    OnApplicationPause = 1 << 11,
    OnTransformParentChanged = 1 << 12,
    OnTransformChildrenChanged = 1 << 13,
    OnPreCull = 1 << 14,
    OnPreRender = 1 << 15,
    OnPostRender = 1 << 16,
    OnCameraImage = 1 << 17,
    OnBeforeDrawn = 1 << 18,
}
