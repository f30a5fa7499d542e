using Quorvane.Engine.Gui;

namespace Quorvane.Engine.Tests.Gui;

/// <summary>A behaviour whose OnGUI runs what the test gives it.</summary>
public sealed class GuiDriver : ScriptBehaviour
{
    public Action Draw;
    public int Depth;

    protected override void OnGUI()
    {
        Quorvane.Engine.Gui.Gui.depth = Depth;
        Draw?.Invoke();
    }
}
