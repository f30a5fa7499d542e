using Quorvane.Engine;

/// <summary>A marker the view templates put on nodes; it does nothing.</summary>
public class SortOrderSetter : ScriptBehaviour
{
}
