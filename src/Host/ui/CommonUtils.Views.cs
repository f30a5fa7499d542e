using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace QV.Core;

// Parts of a view hidden while another view covers it, kept per UI id of the scripts.
public static partial class CommonUtils
{
    /// <summary>Scroll views switched off by the list hiding, per UI id (the lists' own close step joins with the pooled lists).</summary>
    public static Dictionary<int, List<ScrollView>> closeLoopList = new();

    /// <summary>Images of the first sprite name found by <see cref="CheckIsHaveBlackByUiid"/>, per UI id.</summary>
    public static Dictionary<int, List<ImagePro>> blackListList = new();

    /// <summary>The same for the second sprite name.</summary>
    public static Dictionary<int, List<ImagePro>> black002ListList = new();

    /// <summary>Enables the remembered scroll views of the view that still exist; the entry goes.</summary>
    public static void ShowLoopListByOpen(int uiid)
    {
        if (!closeLoopList.Remove(uiid, out List<ScrollView> list)) return;
        foreach (ScrollView view in list)
        {
            if (view is not null && Quorvane.Engine.Object.Alive(view)) view.enabled = true;
        }
    }

    /// <summary>
    /// Among the active, enabled images with a sprite under <paramref name="rootGo"/> whose alpha is at least 0.01,
    /// those showing <paramref name="spriteName1"/> and those showing <paramref name="spriteName2"/> are remembered
    /// for the view (a non-empty list replaces the view's entry).
    /// </summary>
    public static void CheckIsHaveBlackByUiid(SceneObject rootGo, string spriteName1, string spriteName2, int uiid)
    {
        if (rootGo is null) return;
        var first = new List<ImagePro>();
        var second = new List<ImagePro>();
        foreach (ImagePro image in rootGo.GetComponentsInChildren<ImagePro>())
        {
            if (!image.enabled || image.sprite is null || image.color.a < 0.01f) continue;
            string name = image.sprite.name;
            if (name == spriteName1) first.Add(image);
            if (name == spriteName2) second.Add(image);
        }
        if (first.Count > 0) blackListList[uiid] = first;
        if (second.Count > 0) black002ListList[uiid] = second;
    }

    public static int[] GetBlackListToUiid() => blackListList.Keys.ToArray();

    public static int[] GetBlack002ListToUiid() => black002ListList.Keys.ToArray();

    public static void ShowBlackByUiid(int uiid, bool isShowBlack) => ShowRemembered(blackListList, uiid, isShowBlack);

    public static void ShowBlack002ByUiid(int uiid, bool isShowBlack) => ShowRemembered(black002ListList, uiid, isShowBlack);

    /// <summary>Forgets everything remembered for the view.</summary>
    public static void ClearListByUid(int uiid)
    {
        closeLoopList.Remove(uiid);
        closeModelImageList.Remove(uiid);
        blackListList.Remove(uiid);
        black002ListList.Remove(uiid);
    }

    private static void ShowRemembered(Dictionary<int, List<ImagePro>> map, int uiid, bool on)
    {
        if (!map.TryGetValue(uiid, out List<ImagePro> list)) return;
        foreach (ImagePro image in list)
        {
            if (image is not null && Quorvane.Engine.Object.Alive(image)) image.sceneObject.SetActive(on);
        }
    }
}
