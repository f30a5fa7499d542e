// Rows of the binding table for the UI toolkit's widgets, layouts and layout helpers, the host's
// button family, drags, triggers, accordion bars and debug helpers, with the converters of their
// callback kinds.
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lua.Binding;

// The toolkit's widgets.
[assembly: LuaBind(typeof(Selectable), "interactable", "targetGraphic", "transition", "image", "IsInteractable", "Select")]
[assembly: LuaBind(typeof(Selectable.Transition), LuaName = "Selectable_Transition")]
[assembly: LuaBind(typeof(Button), "onClick")]
[assembly: LuaBind(typeof(Button.ButtonClickedEvent), "New", LuaName = "Button_ButtonClickedEvent")]
[assembly: LuaBind(typeof(Toggle), "isOn", "SetIsOnWithoutNotify", "graphic", "group", "toggleTransition", "onValueChanged")]
[assembly: LuaBind(typeof(Toggle.ToggleTransition), LuaName = "Toggle_ToggleTransition")]
[assembly: LuaBind(typeof(Toggle.ToggleEvent), "New", LuaName = "Toggle_ToggleEvent")]
[assembly: LuaBind(typeof(ToggleGroup), "allowSwitchOff", "NotifyToggleOn", "RegisterToggle", "UnregisterToggle", "AnyTogglesOn",
    "GetFirstActiveToggle", "SetAllTogglesOff", "EnsureValidState")]
[assembly: LuaBind(typeof(Slider), "minValue", "maxValue", "wholeNumbers", "value", "normalizedValue", "SetValueWithoutNotify", "direction",
    "fillRect", "handleRect", "onValueChanged")]
[assembly: LuaBind(typeof(Slider.Direction), LuaName = "Slider_Direction")]
[assembly: LuaBind(typeof(Slider.SliderEvent), "New", LuaName = "Slider_SliderEvent")]
[assembly: LuaBind(typeof(Scrollbar), "value", "size", "numberOfSteps", "direction", "handleRect", "onValueChanged", "SetValueWithoutNotify")]
[assembly: LuaBind(typeof(Scrollbar.Direction), LuaName = "Scrollbar_Direction")]
[assembly: LuaBind(typeof(ScrollView), "content", "viewport", "horizontal", "vertical", "movementType", "elasticity", "inertia",
    "decelerationRate", "scrollSensitivity", "velocity", "StopMovement", "normalizedPosition", "horizontalNormalizedPosition",
    "verticalNormalizedPosition", "onValueChanged", "horizontalScrollbar", "verticalScrollbar", "horizontalScrollbarVisibility",
    "verticalScrollbarVisibility", "horizontalScrollbarSpacing", "verticalScrollbarSpacing", "OnInitializePotentialDrag", "OnBeginDrag",
    "OnDrag", "OnEndDrag", "OnScroll")]
[assembly: LuaBind(typeof(ScrollView.MovementType), LuaName = "ScrollView_MovementType")]
[assembly: LuaBind(typeof(ScrollView.ScrollbarVisibility), LuaName = "ScrollView_ScrollbarVisibility")]
[assembly: LuaBind(typeof(Dropdown), "options", "value", "SetValueWithoutNotify", "captionText", "captionImage", "itemText", "itemImage",
    "template", "onValueChanged", "ClearOptions", "AddOptions", "RefreshShownValue", "Show", "Hide", "IsExpanded")]
[assembly: LuaBind(typeof(Dropdown.OptionData), "New", "text", "image", LuaName = "Dropdown_OptionData")]
[assembly: LuaDelegate(typeof(System.Action<int>))]
[assembly: LuaBind(typeof(UIEvent<bool>), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", LuaName = "UIEventOfBoolean")]
[assembly: LuaBind(typeof(UIEvent<int>), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", LuaName = "UIEventOfInt32")]
[assembly: LuaBind(typeof(UIEvent<Vector2>), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", LuaName = "UIEventOfVector2")]

// Layouts and their helpers.
[assembly: LuaBind(typeof(RectOffset), "New", "left", "right", "top", "bottom", "horizontal", "vertical")]
[assembly: LuaBind(typeof(LayoutGroup), "padding", "childAlignment")]
[assembly: LuaBind(typeof(HorizontalOrVerticalLayoutGroup), "spacing", "childForceExpandWidth", "childForceExpandHeight", "childControlWidth",
    "childControlHeight", "childScaleWidth", "childScaleHeight", "reverseArrangement")]
[assembly: LuaBind(typeof(HorizontalLayoutGroup))]
[assembly: LuaBind(typeof(VerticalLayoutGroup))]
[assembly: LuaBind(typeof(GridLayoutGroup), "cellSize", "spacing", "startCorner", "startAxis", "constraint", "constraintCount")]
[assembly: LuaBind(typeof(GridLayoutGroup.Corner), LuaName = "GridLayoutGroup_Corner")]
[assembly: LuaBind(typeof(GridLayoutGroup.Axis), LuaName = "GridLayoutGroup_Axis")]
[assembly: LuaBind(typeof(GridLayoutGroup.Constraint), LuaName = "GridLayoutGroup_Constraint")]
[assembly: LuaBind(typeof(ContentSizeFitter), "horizontalFit", "verticalFit", "SetLayoutHorizontal", "SetLayoutVertical")]
[assembly: LuaBind(typeof(ContentSizeFitter.FitMode), LuaName = "ContentSizeFitter_FitMode")]
[assembly: LuaBind(typeof(LayoutElement), "ignoreLayout", "minWidth", "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth",
    "flexibleHeight", "layoutPriority")]
[assembly: LuaBind(typeof(LayoutRebuild), "MarkForRebuild", "ForceRebuildImmediate")]
[assembly: LuaBind(typeof(LayoutUtility), "GetMinWidth", "GetPreferredWidth", "GetFlexibleWidth", "GetMinHeight", "GetPreferredHeight",
    "GetFlexibleHeight")]
[assembly: LuaBind(typeof(CanvasUpdates), "IsRebuildingLayout", "IsRebuildingGraphics")]

// The host's buttons, toggles and switches.
[assembly: LuaBind(typeof(ButtonPro), nameof(ButtonPro.init), nameof(ButtonPro.SetState), nameof(ButtonPro.SetText), nameof(ButtonPro.SetImage),
    nameof(ButtonPro.GetImage), nameof(ButtonPro.SetImageSprite), nameof(ButtonPro.SetImageState), nameof(ButtonPro.SetActivate),
    nameof(ButtonPro.GetChild), nameof(ButtonPro.mainImage), nameof(ButtonPro.press), nameof(ButtonPro.disabled),
    nameof(ButtonPro.isLookState), nameof(ButtonPro.isAutoIconSize), nameof(ButtonPro.buttonState), nameof(ButtonPro.iconPressColor),
    nameof(ButtonPro.textPressColor), nameof(ButtonPro.id), nameof(ButtonPro.mainText), nameof(ButtonPro.onName), nameof(ButtonPro.onUpName),
    nameof(ButtonPro.onDownName), nameof(ButtonPro.objData), nameof(ButtonPro.onClip), nameof(ButtonPro.onDownClip),
    nameof(ButtonPro.onUpClip))]
[assembly: LuaBind(typeof(ButtonPro.ButtonState), LuaName = "ButtonPro_ButtonState")]
[assembly: LuaBind(typeof(TogglePro), nameof(TogglePro.init), nameof(TogglePro.ToLastState), nameof(TogglePro.SetState), nameof(TogglePro.isOn),
    nameof(TogglePro.pressImage), nameof(TogglePro.valueChange))]
[assembly: LuaBind(typeof(SliderBarPro), nameof(SliderBarPro.init), nameof(SliderBarPro.SetState), nameof(SliderBarPro.SetValue),
    nameof(SliderBarPro.slider), nameof(SliderBarPro.offset), nameof(SliderBarPro.isOn), nameof(SliderBarPro.valueChange))]

// Drags and triggers.
[assembly: LuaBind(typeof(UIAreaDrag), nameof(UIAreaDrag._onDown), nameof(UIAreaDrag._OnUp), nameof(UIAreaDrag.onDragBegin),
    nameof(UIAreaDrag.onDragEnd), nameof(UIAreaDrag.onDrag), nameof(UIAreaDrag.onClickDrag))]
[assembly: LuaBind(typeof(UIImageDrag), nameof(UIImageDrag._onDown), nameof(UIImageDrag._OnUp), nameof(UIImageDrag.onDrag),
    nameof(UIImageDrag.imgReduceScale), nameof(UIImageDrag.imgNormalScale), nameof(UIImageDrag.endDragColor),
    nameof(UIImageDrag.beginDragColor), nameof(UIImageDrag.returnStartPos))]
[assembly: LuaBind(typeof(IEventTigger), nameof(IEventTigger.Get), nameof(IEventTigger.OpenRaycastTarget), nameof(IEventTigger.ResetRaycastTarget),
    nameof(IEventTigger.OnPointerDown), nameof(IEventTigger.OnPointerUp), nameof(IEventTigger.OnPointerClick), nameof(IEventTigger.OnDrag),
    nameof(IEventTigger.AddListener), nameof(IEventTigger.RemoveListener), nameof(IEventTigger.AddPointClickListener),
    nameof(IEventTigger.RemovePointClickListener), nameof(IEventTigger.clickCount), nameof(IEventTigger.OnPressTimeCallBcak),
    nameof(IEventTigger.OnClickCallBack), nameof(IEventTigger.OnPressCallBack), nameof(IEventTigger.OnDragCallBack),
    nameof(IEventTigger.OnDragDistanceCallBack), nameof(IEventTigger.OnPointerUpCallBack), nameof(IEventTigger.OnPointerDownCallBack),
    nameof(IEventTigger.OnPointerDragCallBack), nameof(IEventTigger.OnPointerClickCallBack), nameof(IEventTigger.originalRaycastTarget),
    nameof(IEventTigger.pressTime), nameof(IEventTigger.lastClickPos), nameof(IEventTigger.dragDistance))]
[assembly: LuaBind(typeof(LevelButtonScrollRect), nameof(LevelButtonScrollRect.OnBeginDrag), nameof(LevelButtonScrollRect.OnEndDrag),
    nameof(LevelButtonScrollRect.OnDrag), nameof(LevelButtonScrollRect.OnPointerClick), nameof(LevelButtonScrollRect.MoveToPage1),
    nameof(LevelButtonScrollRect.MoveToPage2), nameof(LevelButtonScrollRect.MoveToPage3), nameof(LevelButtonScrollRect.MoveToPage4),
    nameof(LevelButtonScrollRect.MoveToPage5), nameof(LevelButtonScrollRect.MoveToPage6), nameof(LevelButtonScrollRect.GetSelectID),
    nameof(LevelButtonScrollRect.smoothing), nameof(LevelButtonScrollRect.toggleArray))]

// Accordion bars.
[assembly: LuaBind(typeof(FlexBarPro), nameof(FlexBarPro.init), nameof(FlexBarPro.initState), nameof(FlexBarPro.SetState),
    nameof(FlexBarPro.SetTitle), nameof(FlexBarPro.Move), nameof(FlexBarPro.isOn), nameof(FlexBarPro.arrowImage), nameof(FlexBarPro.arrowPress),
    nameof(FlexBarPro.valueChange), nameof(FlexBarPro.dataList), nameof(FlexBarPro.Index), nameof(FlexBarPro.endPosY),
    nameof(FlexBarPro.flexBarProList))]
[assembly: LuaBind(typeof(FlexBarProList), nameof(FlexBarProList.init), nameof(FlexBarProList.GetBarByIndex), nameof(FlexBarProList.initByCount),
    nameof(FlexBarProList.UpdateDataList), nameof(FlexBarProList.ChangeShow), nameof(FlexBarProList.spacing), nameof(FlexBarProList.isSolo),
    nameof(FlexBarProList.renderGameObject), nameof(FlexBarProList.valueChange), nameof(FlexBarProList.lastOn))]

// Debug helpers offered to the scripts.
[assembly: LuaBind(typeof(UIScreenPos), nameof(UIScreenPos.GetCameraForPositionByDistance), nameof(UIScreenPos.monkey))]
[assembly: LuaBind(typeof(UIBulletPos))]

// Converters of the callbacks above.
[assembly: LuaDelegate(typeof(System.Action<bool>))]
[assembly: LuaDelegate(typeof(System.Action<int, bool>))]
[assembly: LuaDelegate(typeof(IEventTigger.PressCallBack))]
[assembly: LuaDelegate(typeof(IEventTigger.ClickCallBack))]
[assembly: LuaDelegate(typeof(IEventTigger.DragCallBack))]
[assembly: LuaDelegate(typeof(IEventTigger.EventCallBack))]
