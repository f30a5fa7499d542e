namespace Quorvane.Engine.UI;

/// <summary>A layout controller that places and sizes its children; a rebuild starts at the topmost group of a chain.</summary>
public interface ILayoutGroup : ILayoutController
{
}
