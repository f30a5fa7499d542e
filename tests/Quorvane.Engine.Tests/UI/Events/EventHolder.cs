using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Events;

/// <summary>A component with UI events, as widgets carry them.</summary>
public sealed class EventHolder : ScriptBehaviour
{
    public UIEvent onFire = new();

    public UIEvent<float> onValue = new();

    public UIEvent<string, int> onPair = new();
}
