namespace Quorvane.Lua.Tests.Bound;

/// <summary>Lets a script close its own state, as a bound manager's Close does.</summary>
public sealed class StateCloser
{
    private readonly LuaState target;

    public StateCloser(LuaState target)
    {
        this.target = target;
    }

    public void CloseTarget() => target.Close();
}
