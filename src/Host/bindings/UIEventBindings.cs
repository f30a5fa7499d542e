// Rows of the binding table for the pointer event hub and the text tables, with the converters of
// the hub's callback kinds (parameterless callbacks use System.Action, registered with the engine types).
using QV.Framework;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(UIEventListener), nameof(UIEventListener._onClick), nameof(UIEventListener.Get),
    nameof(UIEventListener.OnPointerClick), nameof(UIEventListener.OnPointerDown), nameof(UIEventListener.OnPointerUp),
    nameof(UIEventListener.OnPointerEnter), nameof(UIEventListener.OnPointerExit), nameof(UIEventListener.uninit),
    nameof(UIEventListener.Destroy), nameof(UIEventListener.onClick), nameof(UIEventListener.onDown), nameof(UIEventListener.onUp),
    nameof(UIEventListener.onUpForce), nameof(UIEventListener.onHold), nameof(UIEventListener.onClickSelf),
    nameof(UIEventListener.onEnter), nameof(UIEventListener.onHoldTime), nameof(UIEventListener.onClickAnime),
    nameof(UIEventListener.onDownAnime), nameof(UIEventListener.onUpAnime), nameof(UIEventListener.onClickGuide),
    nameof(UIEventListener.onClickLoopItem), nameof(UIEventListener.onEft), nameof(UIEventListener.audioName))]

[assembly: LuaBind(typeof(TextTable), "New", nameof(TextTable.Instance), nameof(TextTable.SetTextAsset), nameof(TextTable.SetErrTextAsset),
    nameof(TextTable.GetText), nameof(TextTable.GetErrCodeText), nameof(TextTable.LoadText), nameof(TextTable.LoadErrText),
    nameof(TextTable.txtAsset), nameof(TextTable.errTxtAsset))]

[assembly: LuaDelegate(typeof(System.Action<Quorvane.Engine.Transform>))]
[assembly: LuaDelegate(typeof(System.Action<Quorvane.Engine.Vector2>))]
