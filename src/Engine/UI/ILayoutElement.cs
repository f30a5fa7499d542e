namespace Quorvane.Engine.UI;

/// <summary>
/// Something that layout controllers size: its minimum, preferred and flexible width and height
/// (-1 means "no opinion"), computed in the two input passes, horizontal first.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority's values count.</summary>
    int layoutPriority { get; }
}
