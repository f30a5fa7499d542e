using Quorvane.Engine;
using Quorvane.Lua.Binding;
using Quorvane.Lua.Bench;

[assembly: LuaBind(typeof(BenchTarget), "Add", "Move", "Value", "New", "Nothing")]
[assembly: LuaValueType(typeof(Vector2), "x", "y")]
[assembly: LuaValueType(typeof(Vector3), "x", "y", "z")]
[assembly: LuaValueType(typeof(Vector4), "x", "y", "z", "w")]
[assembly: LuaValueType(typeof(Quaternion), "x", "y", "z", "w")]
[assembly: LuaValueType(typeof(Color), "r", "g", "b", "a")]
[assembly: LuaValueType(typeof(Rect), "x", "y", "width", "height")]
[assembly: LuaDelegate(typeof(System.Action))]
// The frame's event, bound for the host with the UI toolkit's rows.
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIEvent), "New", "AddListener", "RemoveListener", "Invoke")]
