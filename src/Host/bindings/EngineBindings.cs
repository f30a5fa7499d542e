// Rows of the binding table for the engine's scene graph, the types that scripts reach first.
// Add members here as further script needs appear; one row per type.
using Quorvane.Engine;
using Quorvane.Lua.Binding;
using Object = Quorvane.Engine.Object;

// Direct lists members that run no script code, which scripts then call without the Lua stack
// (see LuaBindAttribute.Direct); getters are direct without being listed.
[assembly: LuaBind(typeof(Object), "name", "GetInstanceID", "Destroy", "DestroyNow", "KeepAcrossSceneLoads",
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
[assembly: LuaBind(typeof(Quorvane.Engine.Assets.AssetBundle), "LoadAsset", "Contains", "GetAllAssetNames", "Unload")]
[assembly: LuaBind(typeof(Quorvane.Engine.Assets.TextAsset), "text", "bytes")]

// The UI toolkit: rectangles, canvases and the picture graphics.
[assembly: LuaBind(typeof(Quorvane.Engine.UI.RectTransform), "anchorMin", "anchorMax", "pivot", "anchoredPosition",
    "anchoredPosition3D", "sizeDelta", "offsetMin", "offsetMax", "rect", "SetSizeWithCurrentAnchors",
    "SetInsetAndSizeFromParentEdge", "ForceUpdateRectTransforms")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIBehaviour), "IsActive")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.Canvas), "renderMode", "worldCamera", "planeDistance", "sortingOrder",
    "overrideSorting", "sortingLayerID", "pixelPerfect", "referencePixelsPerUnit", "scaleFactor", "rootCanvas", "isRootCanvas",
    "ForceUpdateCanvases")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.CanvasScaler), "uiScaleMode", "referenceResolution", "screenMatchMode",
    "matchWidthOrHeight", "scaleFactor", "referencePixelsPerUnit")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.Graphic), "color", "raycastTarget", "canvas", "rectTransform", "mainTexture",
    "SetAllDirty", "SetVerticesDirty", "CrossFadeColor", "CrossFadeAlpha")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.MaskableGraphic), "maskable")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.Image), "sprite", "overrideSprite", "type", "preserveAspect", "fillCenter",
    "fillMethod", "fillAmount", "fillClockwise", "fillOrigin", "pixelsPerUnitMultiplier", "pixelsPerUnit", "hasBorder",
    "SetNativeSize")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.RawImage), "texture", "uvRect", "SetNativeSize")]

// Legacy text and its settings.
[assembly: LuaBind(typeof(Quorvane.Engine.UI.LegacyText), "text", "font", "fontSize", "fontStyle", "lineSpacing", "supportRichText",
    "alignment", "alignByGeometry", "horizontalOverflow", "verticalOverflow", "pixelsPerUnit", "preferredWidth", "preferredHeight")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.TextAnchor))]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.FontStyle))]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.HorizontalWrapMode))]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.VerticalWrapMode))]

// The event system, the pointer events its handlers receive, event triggers and the toolkit's events.
[assembly: LuaBind(typeof(Quorvane.Engine.UI.EventSystem), "current", "currentSelectedObject", "SetSelectedObject",
    "IsPointerOverObject", "pixelDragThreshold", "alreadySelecting")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.BaseEventData), "used", "Use", "selectedObject")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.PointerEvent), "pointerId", "button", "position", "delta", "pressPosition", "scrollDelta",
    "pointerEnter", "pointerPress", "rawPointerPress", "pointerDrag", "pressEventCamera", "enterEventCamera", "eligibleForClick",
    "clickCount", "clickTime", "dragging", "IsPointerMoving", "IsScrolling")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.PointerEvent.InputButton), LuaName = "PointerEvent_InputButton")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.EventTrigger), "triggers", "OnPointerEnter", "OnPointerExit", "OnPointerDown",
    "OnPointerUp", "OnPointerClick", "OnInitializePotentialDrag", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnDrop", "OnScroll")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.EventTrigger.Entry), "New", "eventID", "callback", LuaName = "EventTrigger_Entry")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.EventTrigger.TriggerEvent), "New", LuaName = "EventTrigger_TriggerEvent")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.EventTriggerType))]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIEventBase), "GetPersistentEventCount")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIEvent), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIEvent<Quorvane.Engine.UI.BaseEventData>), "AddListener", "RemoveListener",
    "RemoveAllListeners", "Invoke", LuaName = "UIEventOfBaseEventData")]
[assembly: LuaDelegate(typeof(System.Action<Quorvane.Engine.UI.BaseEventData>))]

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
