// Rows of the binding table that complete the scripts' surface where the area rows left a member out:
// the general utility class's scene-object jobs, the frame animation player's own steps and the
// device's vibration. Rows of one type merge with the area's rows.
using QV.Core;
using Quorvane.Engine;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(CommonUtils), nameof(CommonUtils.CombineMesh), nameof(CommonUtils.ClearFlag))]
[assembly: LuaBind(typeof(UIAnimImage), nameof(UIAnimImage.HandleAwake), nameof(UIAnimImage.HandleUpdate))]
[assembly: LuaBind(typeof(Device), nameof(Device.Vibrate))]
