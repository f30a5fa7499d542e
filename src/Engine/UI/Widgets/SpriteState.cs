/*
 * Holds four sprite references as one value, compared by identity: the typed Equals carries the
 * rule, and the object overload and both operators defer to it.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.UI;

/// <summary>The sprites of a selectable's sprite-swap transition; the normal state shows the image's own sprite.</summary>
[Serializable]
public struct SpriteState : IEquatable<SpriteState>
{
    public Sprite highlightedSprite;
    public Sprite pressedSprite;
    public Sprite selectedSprite;
    public Sprite disabledSprite;

    /// <summary>
    /// ReferenceEquals makes two separate sprites with the same picture differ, while two null
    /// fields match.
    /// </summary>
    public readonly bool Equals(SpriteState o) =>
        ReferenceEquals(highlightedSprite, o.highlightedSprite) && ReferenceEquals(pressedSprite, o.pressedSprite) &&
        ReferenceEquals(selectedSprite, o.selectedSprite) && ReferenceEquals(disabledSprite, o.disabledSprite);

    public override readonly bool Equals(object obj) => obj is SpriteState s && Equals(s);

    /// <summary>
    /// Combines the same four fields that Equals compares, so equal states hash alike; a field
    /// added to one must join the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(highlightedSprite, pressedSprite, selectedSprite, disabledSprite);

    public static bool operator ==(SpriteState a, SpriteState b) => a.Equals(b);

    public static bool operator !=(SpriteState a, SpriteState b) => !a.Equals(b);
}
