using Quorvane.Engine;

/// <summary>The component every cell of a typed-cell scroll view carries: the list index it shows and its cell type.</summary>
public class SuperListViewCell : ScriptBehaviour
{
    /// <summary>The index of a cell that shows nothing.</summary>
    public static int INVALID_INDEX = -1;

    /// <summary>The name a freed cell's object gets.</summary>
    public static string InvaildCellName = "invaildCell";

    /// <summary>The list index shown, or <see cref="INVALID_INDEX"/>.</summary>
    public int index = INVALID_INDEX;

    /// <summary>The cell type (its template's object name).</summary>
    public string type = "";

    /// <summary>Shows nothing: the object is switched off and renamed.</summary>
    public virtual void SetInvalid()
    {
        index = INVALID_INDEX;
        sceneObject.SetActive(false);
        sceneObject.name = InvaildCellName;
    }
}
