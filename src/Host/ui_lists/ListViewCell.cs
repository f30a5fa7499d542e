using Quorvane.Engine;

/// <summary>A cell of a fixed-cell list: the index it shows (<see cref="InvalidIndex"/> for none) and its scene object, once made.</summary>
public class ListViewCell
{
    public const string InvalidCellName = "invalidCell";
    public const int InvalidIndex = -1;

    public int index = InvalidIndex;
    public SceneObject node;

    public bool IsNodeCreate() => node != null && Quorvane.Engine.Object.Alive(node);

    public bool IsInvalid() => index == InvalidIndex;

    /// <summary>Shows nothing any more: an existing object is switched off and renamed.</summary>
    public virtual void SetInvalid()
    {
        index = InvalidIndex;
        if (!IsNodeCreate()) return;
        node.SetActive(false);
        node.name = InvalidCellName;
    }
}
