/// <summary>What a UI tween track drives.</summary>
public enum AnimeType
{
    /// <summary>The alpha of the node's canvas group (added when missing).</summary>
    alpha = 0,
    /// <summary>The local position, or the anchored position of an anchor track.</summary>
    move = 1,
    /// <summary>The local Euler angles.</summary>
    rotate = 2,
    /// <summary>The local scale.</summary>
    scale = 3,
    /// <summary>Shows the node at start and hides it at the end of each cycle.</summary>
    hide = 4,
    /// <summary>The rectangle's width and height, the pivot kept in place.</summary>
    rect = 5,
}
