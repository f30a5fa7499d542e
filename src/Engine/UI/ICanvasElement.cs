namespace Quorvane.Engine.UI;

/// <summary>
/// Something the canvas step rebuilds: layout elements in the layout stages, graphic elements in
/// the render stages (see <see cref="CanvasUpdates"/>). Main thread.
/// </summary>
public interface ICanvasElement
{
    /// <summary>Runs one stage of the rebuild it was registered for.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The element's transform; elements nearer the root rebuild first.</summary>
    Transform transform { get; }

    /// <summary>Every layout stage has run for every registered element this step.</summary>
    void LayoutComplete();

    /// <summary>Every render stage has run for every registered element this step.</summary>
    void GraphicUpdateComplete();

    /// <summary>True once the element's component is gone; it is then skipped.</summary>
    bool IsDestroyed();
}
