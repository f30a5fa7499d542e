using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Lua.Tests.Bound;

/// <summary>A component holding script listeners the way UI widgets do: an event, and a delegate field its OnDestroy clears.</summary>
public sealed class Panel : ScriptBehaviour
{
    public UIEvent opened = new();

    public Action closed;

    public void Open() => opened.Invoke();

    protected override void OnDestroy() => closed = null;
}
