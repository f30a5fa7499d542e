using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Core;

/// <summary>
/// The way in to the loading screen for the whole system. Every operation but <see cref="ShowView"/>
/// and <see cref="DestroyLoadingView"/> does nothing while no view exists (before it is shown, after
/// the scripts destroyed it). Main thread.
/// </summary>
public class LoadingViewMgr : SingletonBase<LoadingViewMgr>
{
    public const string ViewObjectName = "LoadingView";

    public SceneObject loadingViewGo;
    public LoadingView loadingView;

    /// <summary>Creates the view's object when needed, adds the view when missing and (re)initialises it.</summary>
    public void ShowView()
    {
        if (!Object.Alive(loadingViewGo))
        {
            loadingViewGo = new SceneObject(ViewObjectName);
        }
        loadingView = loadingViewGo.GetComponent<LoadingView>();
        if (!Object.Alive(loadingView))
        {
            loadingView = loadingViewGo.AddComponent<LoadingView>();
        }
        loadingView.Init();
    }

    public void SetProgress(float progress, ulong downSize, ulong totleSize) => View?.SetProgress(progress, downSize, totleSize);

    public void StartResHot() => View?.StartResHot();

    public void OnLoadHotFinish() => View?.OnLoadHotFinish();

    public void ShowTip(ELoadTipType tipType, BaseDelegate Okfunc) => View?.ShowTip(tipType, Okfunc);

    public void HideTip() => View?.HideTip();

    /// <summary>The tip box with a text of its own; used when the start fails and the player must be told.</summary>
    public void ShowNotice(string text, BaseDelegate Okfunc) => View?.ShowNotice(text, Okfunc);

    public void GameStart() => View?.GameStart();

    public void SetPercent(float percent) => View?.SetPercent(percent);

    /// <summary>Destroys the view's object at once and forgets it.</summary>
    public void DestroyLoadingView()
    {
        if (Object.Alive(loadingViewGo))
        {
            Object.DestroyNow(loadingViewGo);
        }
        loadingViewGo = null;
        loadingView = null;
    }

    // A destroyed view counts as absent.
    private LoadingView View => Object.Alive(loadingView) ? loadingView : null;
}
