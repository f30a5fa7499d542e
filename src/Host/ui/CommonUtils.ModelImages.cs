using Quorvane.Engine;
using Quorvane.Engine.Rendering;

namespace QV.Core;

// Model images of a view covered by another view, the model images' enable handling, mesh combining and the clear.
public static partial class CommonUtils
{
    /// <summary>Model images hidden by <see cref="HideModelImageByClose"/>, per UI id.</summary>
    public static Dictionary<int, List<ModelImage>> closeModelImageList = new();

    /// <summary>
    /// Hides every model image under <paramref name="rootGo"/> (inactive ones included) that is not inside a list item
    /// button and remembers them under <paramref name="uiid"/>; a list of none leaves the remembered entry as it was.
    /// </summary>
    public static void HideModelImageByClose(SceneObject rootGo, int uiid)
    {
        if (rootGo is null || !Quorvane.Engine.Object.Alive(rootGo)) return;
        var hidden = new List<ModelImage>();
        foreach (ModelImage image in rootGo.GetComponentsInChildren<ModelImage>(true))
        {
            string parent = image.transform.parent?.name;
            if (parent is "ItemButton" or "ItemButton(Clone)") continue;
            image.SetActive(false);
            hidden.Add(image);
        }
        if (hidden.Count > 0) closeModelImageList[uiid] = hidden;
    }

    /// <summary>Shows the remembered model images of the view that still exist; the entry goes.</summary>
    public static void ShowModelImageByOpen(int uiid)
    {
        if (!closeModelImageList.Remove(uiid, out List<ModelImage> list)) return;
        foreach (ModelImage image in list)
        {
            if (image is not null && Quorvane.Engine.Object.Alive(image)) image.SetActive(true);
        }
    }

    /// <summary>Runs the enable (or disable) handling of every active, enabled model image under <paramref name="go"/>.</summary>
    public static void SetModelImageEnabled(SceneObject go, bool enabled)
    {
        if (go is null || !Quorvane.Engine.Object.Alive(go)) return;
        foreach (ModelImage image in go.GetComponentsInChildren<ModelImage>(true))
        {
            if (!image.sceneObject.activeInHierarchy || !image.enabled) continue;
            if (enabled) image.HandleEnable();
            else image.HandleDisable();
        }
    }
}
