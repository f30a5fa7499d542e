// Rows of the binding table for the engine's UI toolkit: rectangles, canvases and their drawing
// (renderers, groups, masks, materials and shaders), the graphics, legacy text, and the event
// system with the pointer events its handlers receive.
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(RectTransform), "anchorMin", "anchorMax", "pivot", "anchoredPosition", "anchoredPosition3D", "sizeDelta",
    "offsetMin", "offsetMax", "rect", "SetSizeWithCurrentAnchors", "SetInsetAndSizeFromParentEdge", "ForceUpdateRectTransforms")]
[assembly: LuaBind(typeof(UIBehaviour), "IsActive", "IsDestroyed")]
[assembly: LuaBind(typeof(Canvas), "renderMode", "worldCamera", "planeDistance", "sortingOrder", "overrideSorting", "sortingLayerID",
    "pixelPerfect", "referencePixelsPerUnit", "scaleFactor", "rootCanvas", "isRootCanvas", "ForceUpdateCanvases")]
[assembly: LuaBind(typeof(RenderMode))]
[assembly: LuaBind(typeof(CanvasScaler), "uiScaleMode", "referenceResolution", "screenMatchMode", "matchWidthOrHeight", "scaleFactor",
    "referencePixelsPerUnit")]
[assembly: LuaBind(typeof(CanvasScaler.ScaleMode), LuaName = "CanvasScaler_ScaleMode")]
[assembly: LuaBind(typeof(CanvasScaler.ScreenMatchMode), LuaName = "CanvasScaler_ScreenMatchMode")]
[assembly: LuaBind(typeof(CanvasGroup), "alpha", "interactable", "blocksRaycasts", "ignoreParentGroups")]
[assembly: LuaBind(typeof(CanvasRenderer), "SetMesh", "GetMesh", "Clear", "SetMaterial", "GetMaterial", "materialCount", "SetTexture",
    "GetTexture", "SetColor", "GetColor", "SetAlpha", "GetAlpha", "GetInheritedAlpha", "cull", "hasMoved")]

// Graphics: what every drawn element shares, the maskable ones and the pictures.
[assembly: LuaBind(typeof(Graphic), "color", "raycastTarget", "material", "materialForRendering", "defaultMaterial",
    "defaultGraphicMaterial", "mainTexture", "canvas", "rectTransform", "canvasRenderer", "depth", "SetAllDirty", "SetVerticesDirty",
    "SetMaterialDirty", "SetLayoutDirty", "GetPixelAdjustedRect", "PixelAdjustPoint", "Raycast", "CrossFadeColor", "CrossFadeAlpha")]
[assembly: LuaBind(typeof(MaskableGraphic), "maskable", "RecalculateClipping")]
[assembly: LuaBind(typeof(Image), "sprite", "overrideSprite", "type", "preserveAspect", "fillCenter", "fillMethod", "fillAmount",
    "fillClockwise", "fillOrigin", "pixelsPerUnitMultiplier", "pixelsPerUnit", "hasBorder", "SetNativeSize")]
[assembly: LuaBind(typeof(RawImage), "texture", "uvRect", "SetNativeSize")]

// Masks: the rectangle clip and the stencil shape.
[assembly: LuaBind(typeof(RectMask2D), "padding", "rectTransform", "clipRect", "IsRaycastLocationValid")]
[assembly: LuaBind(typeof(Mask), "showMaskGraphic", "graphic", "rectTransform", "MaskEnabled", "IsRaycastLocationValid")]

// Materials and shaders, as far as the UI draws with them.
[assembly: LuaBind(typeof(Material), "New", "shader", "color", "mainTexture", "renderQueue", "passCount", "HasProperty", "SetFloat",
    "GetFloat", "SetInt", "GetInt", "SetColor", "GetColor", "SetVector", "GetVector", "SetTexture", "GetTexture",
    "CopyPropertiesFromMaterial")]
[assembly: LuaBind(typeof(Shader), "Find", "PropertyToID", "isSupported", "renderQueue", "maximumLOD", "passCount")]

// Legacy text and its settings.
[assembly: LuaBind(typeof(LegacyText), "text", "font", "fontSize", "fontStyle", "lineSpacing", "supportRichText", "alignment",
    "alignByGeometry", "horizontalOverflow", "verticalOverflow", "pixelsPerUnit", "preferredWidth", "preferredHeight")]
[assembly: LuaBind(typeof(TextAnchor))]
[assembly: LuaBind(typeof(FontStyle))]
[assembly: LuaBind(typeof(HorizontalWrapMode))]
[assembly: LuaBind(typeof(VerticalWrapMode))]

// The event system and its raycasters, the pointer events its handlers receive, event triggers and the toolkit's events.
[assembly: LuaBind(typeof(EventSystem), "current", "currentSelectedObject", "SetSelectedObject", "IsPointerOverObject",
    "pixelDragThreshold", "alreadySelecting")]
[assembly: LuaBind(typeof(BaseRaycaster), "eventCamera")]
[assembly: LuaBind(typeof(GraphicRaycaster), "canvas", "ignoreReversedGraphics")]
[assembly: LuaBind(typeof(BaseEventData), "used", "Use", "selectedObject")]
[assembly: LuaBind(typeof(PointerEvent), "pointerId", "button", "position", "delta", "pressPosition", "scrollDelta", "pointerEnter",
    "pointerPress", "rawPointerPress", "pointerDrag", "pressEventCamera", "enterEventCamera", "eligibleForClick", "clickCount",
    "clickTime", "dragging", "IsPointerMoving", "IsScrolling")]
[assembly: LuaBind(typeof(PointerEvent.InputButton), LuaName = "PointerEvent_InputButton")]
[assembly: LuaBind(typeof(EventTrigger), "triggers", "OnPointerEnter", "OnPointerExit", "OnPointerDown", "OnPointerUp", "OnPointerClick",
    "OnInitializePotentialDrag", "OnBeginDrag", "OnDrag", "OnEndDrag", "OnDrop", "OnScroll")]
[assembly: LuaBind(typeof(EventTrigger.Entry), "New", "eventID", "callback", LuaName = "EventTrigger_Entry")]
[assembly: LuaBind(typeof(EventTrigger.TriggerEvent), "New", LuaName = "EventTrigger_TriggerEvent")]
[assembly: LuaBind(typeof(EventTriggerType))]
[assembly: LuaBind(typeof(UIEventBase), "GetPersistentEventCount")]
[assembly: LuaBind(typeof(UIEvent), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke")]
[assembly: LuaBind(typeof(UIEvent<BaseEventData>), "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke",
    LuaName = "UIEventOfBaseEventData")]
[assembly: LuaDelegate(typeof(System.Action<BaseEventData>))]
