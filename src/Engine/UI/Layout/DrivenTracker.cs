namespace Quorvane.Engine.UI;

/// <summary>
/// The record of which rectangle properties a controller drives. Nothing here locks driven
/// properties against edits, so the record is kept for the controllers' shape only.
/// </summary>
public struct DrivenTracker
{
    /// <summary>Notes that <paramref name="driver"/> drives properties of <paramref name="rectTransform"/>.</summary>
    public void Add(Object driver, RectTransform rectTransform)
    {
    }

    /// <summary>Forgets every driven property.</summary>
    public void Clear()
    {
    }
}
