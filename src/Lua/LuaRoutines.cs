using System.Collections;
using Quorvane.Engine;

namespace Quorvane.Lua;

/// <summary>
/// Script routines (coroutine.start, wait, step, waituntil, waitfor) are advanced once a frame in
/// the engine's routine pass of a host component: they count the engine's game time and stop when
/// the host is destroyed or its object deactivated.
/// </summary>
public static class LuaRoutines
{
    /// <summary>Makes <paramref name="host"/> the host of the state's script routines (after its start-up scripts ran).</summary>
    public static void Register(LuaState state, ScriptBehaviour host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        state.AfterStart(s =>
        {
            LuaFunction tick = s.GetFunction("RoutineRunner.Tick");
            if (tick == null)
                return;
            using (LuaFunction setTime = s.GetFunction("RoutineRunner.SetTime"))
                setTime?.Invoke(Time.timeAsDouble);
            host.StartRoutine(Drive(tick));
        });
    }

    private static IEnumerator Drive(LuaFunction tick)
    {
        try
        {
            while (tick.IsAlive)
            {
                yield return null;
                if (!tick.IsAlive)
                    break;
                try
                {
                    tick.Invoke(Time.timeAsDouble);
                }
                catch (LuaException e)
                {
                    Debug.LogError(e.ToString());
                }
            }
        }
        finally
        {
            tick.Dispose();
        }
    }
}
