// Rows of the binding table for the model images' members of the view root, the UI utilities and
// the general helper class (the model image itself is bound with the rendering rows).
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(UIComponent), nameof(UIComponent.GetModelImage))]
[assembly: LuaBind(typeof(UIUtil), nameof(UIUtil.GetModelImage))]
[assembly: LuaBind(typeof(QV.Core.CommonUtils), nameof(QV.Core.CommonUtils.HideModelImageByClose),
    nameof(QV.Core.CommonUtils.ShowModelImageByOpen), nameof(QV.Core.CommonUtils.SetModelImageEnabled))]
