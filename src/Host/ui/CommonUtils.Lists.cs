using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace QV.Core;

// The pooled lists of a view covered by another view: closed, and their scroll views switched off until it shows again.
public static partial class CommonUtils
{
    /// <summary>
    /// Closes every loop list under <paramref name="rootGo"/> (inactive ones included), switches off each
    /// of their scroll views that is on and remembers those under <paramref name="uiid"/> for
    /// <see cref="ShowLoopListByOpen"/>; a list of none leaves the remembered entry as it was.
    /// </summary>
    public static void HideLoopListByClose(SceneObject rootGo, int uiid)
    {
        if (rootGo is null || !Quorvane.Engine.Object.Alive(rootGo)) return;
        var closed = new List<ScrollView>();
        foreach (LoopListView list in rootGo.GetComponentsInChildren<LoopListView>(true))
        {
            list.OnClose();
            ScrollView view = list.GetComponent<ScrollView>();
            if (view == null || !view.enabled) continue;
            view.enabled = false;
            closed.Add(view);
        }
        if (closed.Count > 0) closeLoopList[uiid] = closed;
    }
}
