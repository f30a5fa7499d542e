// Rows of the binding table for the model images of views: finding them through the view root and the UI
// utilities, hiding them while a view is covered, their enable handling.
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(UIComponent), "GetModelImage")]
[assembly: LuaBind(typeof(UIUtil), "GetModelImage")]
[assembly: LuaBind(typeof(QV.Core.CommonUtils), nameof(QV.Core.CommonUtils.HideModelImageByClose),
    nameof(QV.Core.CommonUtils.ShowModelImageByOpen),
    nameof(QV.Core.CommonUtils.SetModelImageEnabled))]
