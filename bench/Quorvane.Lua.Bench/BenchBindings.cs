using Quorvane.Engine;
using Quorvane.Lua.Binding;
using Quorvane.Lua.Bench;

[assembly: LuaBind(typeof(BenchTarget), "Add", "Move", "Value", "New", "Nothing")]
[assembly: LuaValueType(typeof(Vector3), "x", "y", "z")]
