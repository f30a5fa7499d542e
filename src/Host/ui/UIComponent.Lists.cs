using QV.UI;
using Quorvane.Engine;

// The view root's list members: each looks up the list component on a node and forwards the call
// to it unchanged, leaving a node without one alone; the getters only look the component up.
public partial class UIComponent
{
    public void InitBtnList(int id, bool isShow, int index, string btnName) => LoopListAt(id)?.InitBtnList(isShow, index, btnName);

    public void InitListView(int id, int maxSize, Action<LoopListViewItem, int> updateAction, Action callBackAction, bool isNeedUpdateDynmic) =>
        LoopListAt(id)?.InitListView(maxSize, updateAction, callBackAction, isNeedUpdateDynmic);

    public void SetRefreshListData(int id, Action<LoopListViewItem, int> updateAction, int maxSize, bool isAutoMove, Action callBackAction,
        bool isNeedUpdateDynmic) =>
        LoopListAt(id)?.RefreshListData(updateAction, maxSize, isAutoMove, callBackAction, isNeedUpdateDynmic);

    public void LocateRenderItemAtTarget(int id, float target, float moveTime, bool isRef, bool isFull) =>
        LoopListAt(id)?.LocateRenderItemAtTarget(target, moveTime, isRef, isFull);

    public void ClearListInit(int id) => LoopListAt(id)?.ClearInit();

    public void SetLoopListType(int id, LoopListView.LoopListType type) => LoopListAt(id)?.SetLoopListType(type);

    /// <summary>The loop list of node <paramref name="id"/>, or null.</summary>
    public LoopListView GetLoopList(int id) => LoopListAt(id);

    public LoopListView GetLoopListView(string name) => Named<LoopListView>(name);

    public LoopQueueView GetLoopQueueView(string name) => Named<LoopQueueView>(name);

    public InlineText GetInlineText(string name) => Named<InlineText>(name);

    public LinkImageText GetLinkImageText(string name) => Named<LinkImageText>(name);

    private LoopListView LoopListAt(int id)
    {
        LoopListView list = GetGameObject(id)?.GetComponent<LoopListView>();
        return Alive(list) ? list : null;
    }

    private T Named<T>(string name)
        where T : Component
    {
        T c = GetGameObject(name)?.GetComponent<T>();
        return Alive(c) ? c : null;
    }
}
