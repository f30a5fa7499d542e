using Quorvane.Engine;

namespace Quorvane.Lua.Tests;

/// <summary>A plain component that hosts script routines in tests.</summary>
public sealed class RoutineHost : ScriptBehaviour
{
}
