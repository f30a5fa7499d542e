// Rows of the binding table for the signed-distance-field text package (texts, fonts, input fields,
// dropdowns), the view root and its nodes, the weighted input limit and the sprite-atlas records.
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(LetrixFont), "Default", "CreateFontAsset", "sourceFont", "samplingPointSize", "atlasPadding", "atlasWidth",
    "atlasHeight", "fallbackFontAssetTable", "atlasTextures", "material", "HasCharacter", "TryAddCharacters")]
[assembly: LuaBind(typeof(LetrixText), "text", "SetText", "font", "fontSize", "fontStyle", "alignment", "enableWordWrapping", "overflowMode",
    "richText", "lineSpacing", "characterSpacing", "enableVertexGradient", "colorGradient", "fontSharedMaterial", "fontMaterial",
    "outlineWidth", "outlineColor", "preferredWidth", "preferredHeight", "GetPreferredValues", "textInfo", "ForceMeshUpdate")]
[assembly: LuaBind(typeof(TextOverflowModes))]
[assembly: LuaBind(typeof(VertexGradient), "New", "topLeft", "topRight", "bottomLeft", "bottomRight")]
[assembly: LuaBind(typeof(LetrixTextInfo), "characterCount", "spaceCount", "wordCount", "lineCount", "visibleCharacterCount",
    "characterInfo", "wordInfo", "lineInfo")]
[assembly: LuaBind(typeof(LetrixInputField), "text", "SetTextWithoutNotify", "textComponent", "placeholder", "characterLimit",
    "contentType", "lineType", "multiLine", "readOnly", "caretBlinkRate", "caretColor", "selectionColor", "asteriskChar", "onValueChanged",
    "onEndEdit", "onSelect", "onDeselect", "onSubmit", "isFocused", "caretPosition", "selectionAnchorPosition", "selectionFocusPosition",
    "ActivateInputField", "DeactivateInputField", "interactable", "Select")]
[assembly: LuaBind(typeof(LetrixInputField.ContentType), LuaName = "LetrixInputField_ContentType")]
[assembly: LuaBind(typeof(LetrixInputField.LineType), LuaName = "LetrixInputField_LineType")]
[assembly: LuaBind(typeof(LetrixDropdown), "options", "value", "template", "onValueChanged", "ClearOptions", "AddOptions", "RefreshShownValue",
    "Show", "Hide", "SetValueWithoutNotify", "IsExpanded", "interactable")]
[assembly: LuaBind(typeof(UIEvent<string>), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", LuaName = "UIEventOfString")]
[assembly: LuaBind(typeof(Dropdown.DropdownEvent), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke",
    LuaName = "Dropdown_DropdownEvent")]

// The view root, its nodes' text ids and the scripts' UI utilities' companions.
[assembly: LuaBind(typeof(UIComponent), "animeArrayName", "useList", "textIds", "curTime", "GetGameObject", "GetTransform", "GetComponent",
    "GetChild", "GetWidth", "GetParent", "GetTransformChild", "GetTransformName", "IsActive", "GetGameObjectActiveInHierarchy", "SetActive",
    "SetGameObjectActive", "SetAllActive", "GetObjListNotRef", "GetButton", "GetToggle", "GetSliderBarPro", "GetFlexBarPro",
    "GetFlexBarProList", "GetUIAreaDrag", "GetTogglePro", "GetButtonPro", "GetButtonMainText", "SetButtonText", "SetButtonOnClick",
    "SetButtonOnHold", "SetButtonOnClickSelf", "SetButtonState", "SetButtonEnabled", "CallBtnOnClick", "SetToggleCallBack",
    "SetToggleSetState", "SetUIAreaDragOnDrag", "GetUIText", "GetText", "GetInputField", "GetDropDown", "GetImage",
    "GetRawImage", "GetGridGroup", "GetCanvas", "GetRectTransform", "GetSlider", "GetImagePro", "GetLetrix", "SetText", "SetTextColor",
    "SetTextEnabled", "SetInputText", "GetInputText", "SetImageSprite", "SetRawImageTexture", "SetImageColor", "SetImagefillAmount",
    "SetImageGray", "SetImageEnabled", "SetScrollRectEnabled", "SetCanvasSortingOrder", "SetSliderValue", "SetTransformPos",
    "SetTransformLoaclPos", "SetTransformScale", "SetTransformEulerAngles", "SetTransformLocalEulerAngles", "GetTransformPosition",
    "GetTransformLocalPosition", "GetTransformLocalScale", "GetTransformEulerAngles", "GetTransformLocalEulerAngles",
    "SetRectTransformAPos", "SetRectTransformSizeDelta", "GetRectTransformSizeDelta", "PlayAnim", "LoadUrl",
    "SetInputFieldClickListener", "SetInputFieldUnClickListener", "SetOnValueChagne", "SetOnEndEdit", "SetSliderOnValueChagne",
    "AddDropDownEvent", "RefreshLayout", "GetTextList", "GetUITextList", "SetTextListTxts", "Group2Gray", "SetImage2Gray",
    "SetRewImage2Gray", "SetRawImage2Gray", "InitBtnList", "InitListView", "SetRefreshListData", "LocateRenderItemAtTarget", "ClearListInit",
    "SetLoopListType", "GetLoopList", "GetLoopListView", "GetLoopQueueView", "GetInlineText", "GetLinkImageText")]
[assembly: LuaBind(typeof(UINode), "textId")]

// The weighted input limit and the sprite-atlas records.
[assembly: LuaBind(typeof(CharNumTransf), "GetTextCount", "CheckRegex", "MaxLimit")]
[assembly: LuaBind(typeof(SpriteAtlasAsset), "New", "spriteAtlasList", "AtlasData", "AddAtlas", "SaveAtlasData", "WriteToJsonFile",
    "ReadFromJson", "GetAtlasName", "GetAtlasRecordDic")]
[assembly: LuaBind(typeof(SpriteAtlasRecord), "New", "atlasName", "spriteNameList", "lastModifyTime")]
[assembly: LuaBind(typeof(AtlasModifyTimeData), "New", "atlasList")]
[assembly: LuaBind(typeof(AtlasVO), "New", "AtlasName", "lastModifyTime")]
