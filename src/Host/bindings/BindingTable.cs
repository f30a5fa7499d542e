// The binding table: every host, engine and class-library type that scripts reach, with the
// members they may use. Only listed members are bound. The binding generator (src/Lua.Generator)
// turns each row into a binding class at build time; Quorvane.Lua.Generated.LuaBinder.Bind(state)
// registers them all. See src/Lua/README.md for the row forms.
using Quorvane.Engine;
using Quorvane.Lua.Binding;

// Engine value types: tables of numbers in scripts, with the runtime's script classes as metatables.
[assembly: LuaValueType(typeof(Vector2), "x", "y")]
[assembly: LuaValueType(typeof(Vector3), "x", "y", "z")]
[assembly: LuaValueType(typeof(Vector4), "x", "y", "z", "w")]
[assembly: LuaValueType(typeof(Quaternion), "x", "y", "z", "w")]
[assembly: LuaValueType(typeof(Color), "r", "g", "b", "a")]
[assembly: LuaValueType(typeof(Rect), "x", "y", "width", "height")]

// Engine types.
[assembly: LuaBind(typeof(Time), "time", "timeAsDouble", "deltaTime", "unscaledTime", "unscaledTimeAsDouble", "unscaledDeltaTime",
    "smoothDeltaTime", "realtimeSinceStartup", "realtimeSinceStartupAsDouble", "timeScale", "fixedDeltaTime", "fixedTime",
    "maximumDeltaTime", "frameCount", "timeSinceSceneLoad", "inFixedTimeStep")]

// Scene: the navigation-mesh service and the stored mesh it loads.
[assembly: LuaBind(typeof(NavmeshManager), "New", nameof(NavmeshManager.Instance), nameof(NavmeshManager.LoadNavRes),
    nameof(NavmeshManager.FindNearestPt), nameof(NavmeshManager.RayCastHitNavmesh), nameof(NavmeshManager.RayCastHitNavmeshY),
    nameof(NavmeshManager.PointCanWalk), nameof(NavmeshManager.GeneratePath))]
[assembly: LuaBind(typeof(NavMeshSerializer), "New", nameof(NavMeshSerializer.Decompose), nameof(NavMeshSerializer.Reconstitute),
    nameof(NavMeshSerializer.Param), nameof(NavMeshSerializer.NavMeshBuilders))]

// Delegate converters (script function -> host delegate).
[assembly: LuaDelegate(typeof(System.Action))]
