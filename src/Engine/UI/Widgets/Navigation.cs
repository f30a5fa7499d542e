namespace Quorvane.Engine.UI;

/// <summary>
/// How a selectable takes part in moving the selection. Moving between selectables with keys is
/// not offered; what the mode still decides is whether a press selects the selectable (any mode
/// but <see cref="Mode.None"/>).
/// </summary>
[Serializable]
public struct Navigation : IEquatable<Navigation>
{
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode;

    /// <summary>Navigation off.</summary>
    public static Navigation defaultNavigation => new() { mode = Mode.None };

    public readonly bool Equals(Navigation o) => mode == o.mode;

    public override readonly bool Equals(object obj) => obj is Navigation n && Equals(n);

    public override readonly int GetHashCode() => (int)mode;

    public static bool operator ==(Navigation a, Navigation b) => a.Equals(b);

    public static bool operator !=(Navigation a, Navigation b) => !a.Equals(b);
}
