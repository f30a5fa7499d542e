using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.Core;

/// <summary>Sorting orders of effects among the canvases.</summary>
public static partial class CommonUtils
{
    /// <summary>The order that stands for "the sorting order of the nearest canvas at or above".</summary>
    public const int CanvasSortingOrder = -999999;

    /// <summary>
    /// Every renderer at or below <paramref name="transform"/> (particle systems' included, inactive ones
    /// too) gets <paramref name="order"/>; -999999 takes the nearest canvas's order at or above it, and
    /// without such a canvas nothing changes.
    /// </summary>
    public static void SetEffectSortingOrder(Transform transform, int order)
    {
        if (transform == null) return;
        if (order == CanvasSortingOrder)
        {
            Canvas canvas = transform.sceneObject.GetComponentInParent<Canvas>(true);
            if (canvas == null) return;
            order = canvas.sortingOrder;
        }
        foreach (Renderer r in transform.sceneObject.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order;
    }
}
