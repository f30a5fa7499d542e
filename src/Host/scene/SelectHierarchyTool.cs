using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>A development tool that holds a list of pointer hits and does nothing each frame.</summary>
public class SelectHierarchyTool : ScriptBehaviour
{
    public List<RaycastResult> results = new();
}
