// Rows of the binding table for physics, layers, animation, animators and particles, and for the
// scene and UI parts built on them (follow camera, labels over the world, parabola paths, effect speeds, UI clip player).
using Quorvane.Engine.Animation;
using Quorvane.Engine.Physics;
using Quorvane.Lua.Binding;

// Physics: queries, their hits, colliders, the controller, the body holder and layers.
[assembly: LuaBind(typeof(Physics), "Raycast", "RaycastAll", "Linecast", "OverlapSphere", "queriesHitTriggers", "gravity", "AllLayers")]
[assembly: LuaBind(typeof(RaycastHit), "point", "normal", "distance", "collider", "transform", "rigidbody")]
[assembly: LuaBind(typeof(TriggerMode))]
[assembly: LuaBind(typeof(Collider), "isTrigger", "bounds", "attachedRigidbody", "Raycast")]
[assembly: LuaBind(typeof(BoxCollider), "center", "size")]
[assembly: LuaBind(typeof(SphereCollider), "center", "radius")]
[assembly: LuaBind(typeof(CapsuleCollider), "center", "radius", "height", "direction")]
[assembly: LuaBind(typeof(MeshCollider), "sharedMesh", "convex")]
[assembly: LuaBind(typeof(CharacterController), "Move", "isGrounded", "collisionFlags", "velocity", "center", "radius", "height",
    "skinWidth", "slopeLimit", "stepOffset")]
[assembly: LuaBind(typeof(CollisionFlags))]
[assembly: LuaBind(typeof(Rigidbody), "isKinematic", "useGravity", "velocity")]
[assembly: LuaBind(typeof(LayerMask), "NameToLayer", "LayerToName", "GetMask", "value")]
[assembly: LuaBind(typeof(Layers), "Define", "NameOf", "Find")]

// Legacy animation and clips.
[assembly: LuaBind(typeof(AnimationClip), "New", "length", "frameRate", "wrapMode", "empty", "SetCurve", "ClearCurves")]
[assembly: LuaBind(typeof(KeyframeCurve), "New", "Evaluate", "AddKey", "length", "Linear", "EaseInOut", "Constant", "preWrapMode", "postWrapMode")]
[assembly: LuaBind(typeof(WrapMode))]
[assembly: LuaBind(typeof(CurveWrapMode))]
[assembly: LuaBind(typeof(LegacyAnimation), "clip", "playAutomatically", "wrapMode", "isPlaying", "Play", "CrossFade", "Stop", "IsPlaying",
    "Sample", "AddClip", "GetClipCount", "GetState")]
[assembly: LuaBind(typeof(ClipState), "name", "clip", "time", "normalizedTime", "speed", "length", "wrapMode", "enabled", "weight")]

// The animator and its controller.
[assembly: LuaBind(typeof(Animator), "runtimeAnimatorController", "speed", "SetTrigger", "ResetTrigger", "SetBool", "GetBool", "SetFloat",
    "GetFloat", "SetInteger", "GetInteger", "Play", "GetCurrentStateInfo", "Rebind", "StringToHash")]
[assembly: LuaBind(typeof(AnimatorStateInfo), "IsName", "normalizedTime", "length", "speed", "loop", "shortNameHash")]
[assembly: LuaBind(typeof(AnimatorController), "animationClips", "defaultState", "FindState")]
[assembly: LuaBind(typeof(AnimatorState), "name", "clip", "speed", "loop")]

// Particle systems and the modules the scripts read and set.
[assembly: LuaBind(typeof(ParticleSystem), "main", "emission", "shape", "isPlaying", "isPaused", "isStopped", "isEmitting", "time",
    "particleCount", "Play", "Stop", "Pause", "Clear", "Simulate", "Emit")]
[assembly: LuaBind(typeof(ParticleMainModule), "duration", "loop", "playOnAwake", "maxParticles", "simulationSpeed", "startColor",
    "startDelayMultiplier", "startLifetimeMultiplier", "startSpeedMultiplier", "startSizeMultiplier", "gravityModifierMultiplier")]
[assembly: LuaBind(typeof(ParticleEmissionModule), "enabled", "rateOverTimeMultiplier", "burstCount")]
[assembly: LuaBind(typeof(ParticleShapeModule), "enabled", "shapeType", "angle", "radius")]
[assembly: LuaBind(typeof(ParticleShapeType))]

// Scene parts.
[assembly: LuaBind(typeof(FollowCamera), nameof(FollowCamera.Init), nameof(FollowCamera.SetRotateRange), nameof(FollowCamera.SetDist),
    nameof(FollowCamera.GetDist), nameof(FollowCamera.SetAngle), nameof(FollowCamera.SetTarget), nameof(FollowCamera.SetPosOffset),
    nameof(FollowCamera.SetAround), nameof(FollowCamera.SetIsInArea), nameof(FollowCamera.DragUpdate), nameof(FollowCamera.SetAroundActive),
    nameof(FollowCamera.SetRotateTime), nameof(FollowCamera.focusTran), nameof(FollowCamera.speed), nameof(FollowCamera.rateSec),
    nameof(FollowCamera.rateSec2))]
[assembly: LuaBind(typeof(CameraFacingBillBoard), nameof(CameraFacingBillBoard.Init), nameof(CameraFacingBillBoard.RefreshOffsetHeight),
    nameof(CameraFacingBillBoard.targetTran))]
[assembly: LuaBind(typeof(ParabolaPath), "New", nameof(ParabolaPath.Init), nameof(ParabolaPath.GetPosition), nameof(ParabolaPath.start),
    nameof(ParabolaPath.end), nameof(ParabolaPath.height), nameof(ParabolaPath.gravity), nameof(ParabolaPath.upTime),
    nameof(ParabolaPath.downTime), nameof(ParabolaPath.totalTime), nameof(ParabolaPath.velocityStart), nameof(ParabolaPath.position),
    nameof(ParabolaPath.time), nameof(ParabolaPath.Count))]
[assembly: LuaBind(typeof(EffectPlayer), nameof(EffectPlayer.SetSpeed))]

// The UI clip player.
[assembly: LuaBind(typeof(UIPlayAnimation), nameof(UIPlayAnimation.PlayTween), nameof(UIPlayAnimation.OnPointerDown),
    nameof(UIPlayAnimation.OnPointerUp), nameof(UIPlayAnimation.resetOnPlay), nameof(UIPlayAnimation.resetWhenEnd),
    nameof(UIPlayAnimation.direction), nameof(UIPlayAnimation.playWhenAwake), nameof(UIPlayAnimation.playWhenStart),
    nameof(UIPlayAnimation.playWhenEnable), nameof(UIPlayAnimation.playWhenDisable), nameof(UIPlayAnimation.playWhenDestroy),
    nameof(UIPlayAnimation.playWhenOnPointDown), nameof(UIPlayAnimation.playWhenOnPointUp), nameof(UIPlayAnimation.UIAnim),
    nameof(UIPlayAnimation.UIAnimName), nameof(UIPlayAnimation.animState), nameof(UIPlayAnimation.clipTime))]
[assembly: LuaBind(typeof(UIAnimPlayDirection))]
