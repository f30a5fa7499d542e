namespace Quorvane.Lua.Tests.Bound;

/// <summary>A mutable value type bound as an object type: members and setters that change it.</summary>
public struct Span
{
    public float start;

    public Span(float start, float length)
    {
        this.start = start;
        Length = length;
    }

    public float Length { readonly get; set; }

    public readonly float End => start + Length;

    public void Grow(float by) => Length += by;

    /// <summary>A copy held by the host: what a script does to the one it is handed stays with the script.</summary>
    public static Span Kept { get; set; } = new Span(1f, 2f);
}
