using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace QV.Core;

// Sorting orders of the canvases of a view. "Under" means at or below the given object, inactive ones included.
public static partial class CommonUtils
{
    /// <summary>
    /// The canvases under <paramref name="rootGo"/>, in the order of their current sorting order (equal orders
    /// keep hierarchy order), get <paramref name="sortingOrder"/>, then that plus each further interval; the
    /// order read back from the last one, 0 when there is none.
    /// </summary>
    public static int SetUISortingOrder(SceneObject rootGo, int sortingOrder, int UI_ORDER_INTERVAL)
    {
        if (rootGo is null) return 0;
        Canvas[] canvases = rootGo.GetComponentsInChildren<Canvas>(true).OrderBy(c => c.sortingOrder).ToArray();
        for (int i = 0; i < canvases.Length; i++) canvases[i].sortingOrder = sortingOrder + i * UI_ORDER_INTERVAL;
        return canvases.Length > 0 ? canvases[^1].sortingOrder : 0;
    }

    /// <summary>
    /// Walks the canvases under <paramref name="rootGo"/> in hierarchy order (inactive ones only when asked), skipping
    /// <paramref name="rookieGuideCanvas"/>: a positive order replaces the result, another one only when larger; so the
    /// result is the last positive order met, or 0. <paramref name="isParent"/> is not used.
    /// </summary>
    public static int GetMaxUISortingOrderInUI(SceneObject rootGo, bool includeInacitve, Canvas rookieGuideCanvas, bool isParent)
    {
        if (rootGo is null) return 0;
        int result = 0;
        foreach (Canvas c in rootGo.GetComponentsInChildren<Canvas>(includeInacitve))
        {
            if (rookieGuideCanvas is not null && ReferenceEquals(c, rookieGuideCanvas)) continue;
            if (c.sortingOrder > 0 || c.sortingOrder > result) result = c.sortingOrder;
        }
        return result;
    }

    /// <summary>Every canvas under the object sorts on its own.</summary>
    public static void EnableCanvasOverrideSorting(SceneObject go)
    {
        if (go is null) return;
        foreach (Canvas c in go.GetComponentsInChildren<Canvas>(true)) c.overrideSorting = true;
    }

    public static void SetCompsSortingOrder(SceneObject go, int order)
    {
        if (go is null) return;
        foreach (Canvas c in go.GetComponentsInChildren<Canvas>(true)) c.sortingOrder = order;
    }

    /// <summary>
    /// With <paramref name="isOn"/> every canvas under the object is enabled; without, each gets the order, a
    /// canvas on an object named "RG_EFTItem" being handed to the scripts' "RGCtrl.CloseGuideEFT" first.
    /// </summary>
    public static void SetCompsSortingOrderByType(SceneObject go, int order, bool isOn)
    {
        if (go is null) return;
        foreach (Canvas c in go.GetComponentsInChildren<Canvas>(true))
        {
            if (isOn)
            {
                c.enabled = true;
                continue;
            }
            if (c.sceneObject.name == "RG_EFTItem") Util.CallMethod("RGCtrl.CloseGuideEFT", c.sceneObject);
            c.sortingOrder = order;
        }
    }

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
