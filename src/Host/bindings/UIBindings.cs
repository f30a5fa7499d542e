// Rows of the binding table for the host's UI widgets and adaptation components.
using Quorvane.Lua.Binding;

// Screen and notch adaptation: only the background resizer is offered to the scripts.
[assembly: LuaBind(typeof(UIBGAutoResizeByResolution), nameof(UIBGAutoResizeByResolution.SetBGHeight))]

// The scripts' UI utility class (the tween tracks resize through it as well).
[assembly: LuaBind(typeof(UIUtil), "New", nameof(UIUtil.SetRectTransformSize), "GetButton", "GetToggle", "GetFlexBarPro", "GetFlexBarProList",
    "GetUIAreaDrag", "GetImage", "GetUIText", "GetText", "GetInputField",
    "GetRawImage", "GetGridGroup", "GetHorizontalGroup", "GetVerticalGroup", "GetRectTransform", "SetText", "SetColor", "SetSpirit", "SetActive",
    "SetDropdown", "SetLetrixGradient", "ChildClear", "RefreshLayout", "SetGroupWidth", "SetGroupHeight", "ColorToHex", "HexToColor",
    "MouseOnUIPos", "RandomRange", "DrawLine", "GetStringLength", "SubString", "Rounding", "ChangeString", "UnicodeToString", "ChnageStrNext",
    "GetLoopListView", "GetLoopQueueView", "GetInlineText", "GetLinkImageText")]

// The scripts' general helper class (its groups are added as their areas arrive).
[assembly: LuaBind(typeof(QV.Core.CommonUtils), nameof(QV.Core.CommonUtils.GetCurVersion), nameof(QV.Core.CommonUtils.GetPackageVersion),
    nameof(QV.Core.CommonUtils.SetVarnelUserId), nameof(QV.Core.CommonUtils.SetLoadingViewPercent),
    nameof(QV.Core.CommonUtils.DestroyLoadingView), nameof(QV.Core.CommonUtils.EnterScene), nameof(QV.Core.CommonUtils.ClearDir),
    nameof(QV.Core.CommonUtils.ClearHotResDir), nameof(QV.Core.CommonUtils.LoadProtoText),
    nameof(QV.Core.CommonUtils.StartDownloadExtRes), nameof(QV.Core.CommonUtils.SetNetworkDelay),
    nameof(QV.Core.CommonUtils.GetNeedLoadFileSize), nameof(QV.Core.CommonUtils.GetLoadedFileSize),
    nameof(QV.Core.CommonUtils.GetLoadedSpeed), nameof(QV.Core.CommonUtils.IsUpdateOver), nameof(QV.Core.CommonUtils.IsUpdateExting),
    "SetUISortingOrder", "GetMaxUISortingOrderInUI", "EnableCanvasOverrideSorting", "SetCompsSortingOrder", "SetCompsSortingOrderByType",
    "HideLoopListByClose", "ShowLoopListByOpen", "CheckIsHaveBlackByUiid", "GetBlackListToUiid", "GetBlack002ListToUiid", "ShowBlackByUiid", "ShowBlack002ByUiid",
    "ClearListByUid", "GetAnimLength", "SetLayer", "EnabledBehaviour", "PlayParticle", "SetGameObjectActive", "SetTransformPos",
    "SetTransformLoaclPos", "SetTransformEulerAngles", "SetTransformLocalEulerAngles", "SetTransformScale", "SetRectTransformAPos",
    "SetRectTransformSizeDelta", "StringReplace", "Copy2Board", "GetIPAddress", "FormulaStr", "GetMonoSize", "LoadAllAssetsAtPath",
    "LoadAssetAtPath", "PlayerLvlUpdate")]

// Conversions of loaded assets for the scripts, a canvas on demand and the guarded call.
[assembly: LuaBind(typeof(TypeUtils), "New", nameof(TypeUtils.ConvertToGameObject), nameof(TypeUtils.ConvertToAnimatorController),
    nameof(TypeUtils.ConvertToTexture2D), nameof(TypeUtils.ConvertToSprite), nameof(TypeUtils.ConvertToSpriteAtlas),
    nameof(TypeUtils.ConvertToTextAsset), nameof(TypeUtils.ConvertToMesh), nameof(TypeUtils.ConvertToMaterial), nameof(TypeUtils.ConvertToFont),
    nameof(TypeUtils.ConvertToAudioClip), nameof(TypeUtils.ConvertToSpriteArray), nameof(TypeUtils.CanvasToGameObject),
    nameof(TypeUtils.TryWarp))]
