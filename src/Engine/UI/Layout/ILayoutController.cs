namespace Quorvane.Engine.UI;

/// <summary>Something that sets rectangles during a layout rebuild: horizontally first, then vertically, parents before children.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
