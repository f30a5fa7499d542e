// Rows of the binding table that complete the scripts' surface where the area rows left a member out:
// the UI utilities' punctuation tables, the frame animation player's own steps, the device's
// vibration, and the ray and box values that cameras, renderers, meshes and physics hand the
// scripts. Rows of one type merge with the area's rows.
using Quorvane.Engine;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(UIAnimImage), nameof(UIAnimImage.HandleAwake), nameof(UIAnimImage.HandleUpdate))]
[assembly: LuaBind(typeof(Device), nameof(Device.Vibrate))]
[assembly: LuaBind(typeof(UIUtil), nameof(UIUtil.oldStr), nameof(UIUtil.newStr))]
[assembly: LuaBind(typeof(Ray), "New", nameof(Ray.origin), nameof(Ray.direction), nameof(Ray.GetPoint), nameof(Ray.ToString))]
[assembly: LuaBind(typeof(Bounds), "New", nameof(Bounds.center), nameof(Bounds.extents), nameof(Bounds.size), nameof(Bounds.min),
    nameof(Bounds.max), nameof(Bounds.SetMinMax), nameof(Bounds.Encapsulate), nameof(Bounds.Expand), nameof(Bounds.Contains),
    nameof(Bounds.Intersects), nameof(Bounds.IntersectRay), nameof(Bounds.ClosestPoint), nameof(Bounds.SqrDistance), nameof(Bounds.ToString))]
