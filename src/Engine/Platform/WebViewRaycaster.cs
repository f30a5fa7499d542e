using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Platform;

/// <summary>
/// Makes a shown web view take the pointer where it lies, above every canvas, so the UI beneath
/// does not see presses meant for the view. Added by the view to its object.
/// </summary>
public sealed class WebViewRaycaster : BaseRaycaster
{
    internal TolmarWebView view;

    public override Camera eventCamera => null;

    public override void Raycast(PointerEvent eventData, List<RaycastResult> resultAppendList)
    {
        if (!Alive(view) || !view.isShowing || !view.isActiveAndEnabled) return;
        Vector2 p = eventData.position;
        Rect area = WebViewPanel.Area(view.AppliedFrame);
        // The frame is in screen points from the top; pointers count from the bottom.
        if (!area.Contains(new Vector2(p.x, Screen.height - p.y))) return;
        resultAppendList.Add(new RaycastResult
        {
            sceneObject = view.sceneObject,
            module = this,
            sortingLayer = int.MaxValue,
            sortingOrder = int.MaxValue,
            screenPosition = p,
            index = resultAppendList.Count,
        });
    }
}
