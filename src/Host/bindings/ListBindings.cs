// Rows of the binding table for the pooled lists and the rich chat text: the grid loop list, its
// items and cells, the queue list, the inline text with links and emoji, its emoji registry and
// sprite layer, and the hyperlink text with inline images, with the callbacks the scripts hand them.
using QV.UI;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(LoopListView), "InitListView", "RefreshListData", "RefreshDataProvider", "LocateRenderItemAtTarget",
    "LocateRenderItemAtIndex", "InitBtnList", "OnClose", "ClearInit", "SetLoopListType", "CreateItemByEditor", "inAnimeName", "loopListType",
    "cacheSize", "padding", "CellSize", "SpacingSize", "isUseLastSpacing", "ColumnCount", "RenderGO", "isCenter", "inAnimeClip",
    "initTextFunc", "isNotHideScrollRect", "everyFrameMaxCount")]
[assembly: LuaBind(typeof(LoopListView.LoopListType), LuaName = "LoopListView_LoopListType")]
[assembly: LuaBind(typeof(LoopListViewItem), "SetDRect", "SetSelfActive", "uiAnimeArray", "mDRect", "isItemButton", "_Button", "index", "IsIn",
    "DRect", "HidePos")]
[assembly: LuaBind(typeof(DynamicRect), "mRect", "Index", "ItemIndex", "Overlaps", "ToString")]
[assembly: LuaBind(typeof(LoopQueueView), "InitListView", "AddItem", "Clear", "LocateRenderItemAtTarget", "LocateRenderItemAtIndex",
    "inAnimeName", "cacheSize", "recycleCount", "padding", "SpacingSize", "RenderGO", "inAnimeClip")]

[assembly: LuaBind(typeof(InlineText), "SetVerticesDirty", "SetCharNumInLine", "OnPointerDown", "OnPointerUp", "OnPointerClick",
    "OnFingerPress", "OnFingerRelease", "Show", "Hide", "UpdateTextInfo", "DrawSpriteAnimation", "LogError", "ActiveText",
    "isSupportImageText", "isSupportEmoji", "isMulte", "charNumInLine", "preferredWidth", "preferredHeight")]
[assembly: LuaBind(typeof(InlineManager), "New", "Instance", "Initialize", "GetSpriteInfoGroup", "GetSpriteInfoGroupAways",
    "GetPreSpriteFullName")]
[assembly: LuaBind(typeof(SpriteInfoGroup), "tag", "listSpriteInfor", "height", "width", "size")]
[assembly: LuaBind(typeof(SpriteInfor), "ID", "name", "pivot", "rect", "sprite", "tag", "uv")]
[assembly: LuaBind(typeof(SpriteAsset), "New", "ID", "_IsStatic", "texSource", "listSpriteGroup")]
[assembly: LuaBind(typeof(SpriteGraphic), "OverUpdateMaterial", "SetMesh", "mainTexture")]
[assembly: LuaBind(typeof(LinkImageText), "SetVerticesDirty", "OnPointerClick", "onHrefClick", "funLoadSprite")]
[assembly: LuaBind(typeof(LinkImageText.HrefClickEvent), "New", "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke",
    LuaName = "LinkImageText_HrefClickEvent")]

// Callbacks: a list's fill callback (item, 1-based index), the item hook, the image sprite loader.
[assembly: LuaDelegate(typeof(System.Action<LoopListViewItem, int>))]
[assembly: LuaDelegate(typeof(System.Action<UIComponent>))]
[assembly: LuaDelegate(typeof(System.Func<string, Quorvane.Engine.Rendering.Sprite>))]
