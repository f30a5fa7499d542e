// Rows of the binding table for the engine's scene graph, the types that scripts reach first.
// Add members here as further script needs appear; one row per type.
using Quorvane.Engine;
using Quorvane.Lua.Binding;
using Object = Quorvane.Engine.Object;

// Direct lists members that run no script code, which scripts then call without the Lua stack
// (see LuaBindAttribute.Direct); getters are direct without being listed.
[assembly: LuaBind(typeof(Object), "name", "GetInstanceID", "Destroy", "DestroyNow", "KeepAcrossSceneLoads", "Instantiate",
    Direct = new[] { "name", "GetInstanceID" })]
[assembly: LuaBind(typeof(SceneObject), "New", "transform", "layer", "tag", "CompareTag", "activeSelf", "activeInHierarchy",
    "SetActive", "GetComponent", "AddComponent", "SendMessage", "Find", Direct = new[] { "layer", "tag", "CompareTag", "Find" },
    DirectWhenUnchanged = new[] { "SetActive:activeSelf" })]
[assembly: LuaBind(typeof(Component), "sceneObject", "transform", "tag", "CompareTag", "GetComponent")]
[assembly: LuaBind(typeof(Behaviour), "enabled", "isActiveAndEnabled", DirectWhenUnchanged = new[] { "enabled" })]
[assembly: LuaBind(typeof(ScriptBehaviour))]
[assembly: LuaBind(typeof(Transform), "position", "localPosition", "rotation", "localRotation", "eulerAngles", "localEulerAngles",
    "localScale", "lossyScale", "forward", "right", "up", "parent", "SetParent", "childCount", "GetChild", "Find", "root",
    "IsChildOf", "DetachChildren", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling",
    "TransformPoint", "InverseTransformPoint", "TransformDirection", "InverseTransformDirection", "Translate", "Rotate",
    "LookAt", Direct = new[] { "position", "localPosition", "rotation", "localRotation", "eulerAngles", "localEulerAngles",
        "localScale", "forward", "right", "up", "GetChild", "IsChildOf", "GetSiblingIndex" })]
[assembly: LuaBind(typeof(Quorvane.Engine.Assets.AssetBundle), "LoadFromFile", "LoadFromMemory", "LoadFromFileAsync",
    "LoadFromMemoryAsync", "GetAllLoaded", "UnloadAll", "LoadAsset", "LoadAssetAsync", "LoadAllAssets", "LoadAllAssetsAsync", "Contains",
    "GetAllAssetNames", "GetAllScenePaths", "Unload")]
[assembly: LuaBind(typeof(Quorvane.Engine.Assets.TextAsset), "text", "bytes")]

// Cameras: their settings and the conversions between screen, viewport and world points.
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.Camera), "depth", "cullingMask", "clearFlags", "backgroundColor",
    "orthographic", "orthographicSize", "fieldOfView", "nearClipPlane", "farClipPlane", "aspect", "rect", "pixelRect",
    "pixelWidth", "pixelHeight", "WorldToScreenPoint", "ScreenToWorldPoint", "WorldToViewportPoint", "ViewportToWorldPoint",
    "ViewportToScreenPoint", "ScreenToViewportPoint", "main", "allCameras", "current")]

// Audio: clips, sources and the listener.
[assembly: LuaBind(typeof(Quorvane.Engine.Audio.AudioClip), "length", "samples", "channels", "frequency", "loadState", "isStream",
    "SetData", "Create")]
[assembly: LuaBind(typeof(Quorvane.Engine.Audio.AudioSource), "clip", "time", "timeSamples", "isPlaying", "volume", "pitch", "mute",
    "loop", "playOnAwake", "spatialBlend", "minDistance", "maxDistance", "rolloffMode", "reverbZoneMix", "priority", "Play",
    "PlayDelayed", "PlayOneShot", "Stop", "Pause", "UnPause")]
[assembly: LuaBind(typeof(Quorvane.Engine.Audio.AudioListener), "volume", "pause")]
[assembly: LuaBind(typeof(Quorvane.Engine.Audio.AudioRolloffMode))]
[assembly: LuaBind(typeof(Quorvane.Engine.Audio.AudioDataLoadState))]
