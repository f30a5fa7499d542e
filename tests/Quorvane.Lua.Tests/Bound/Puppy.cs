namespace Quorvane.Lua.Tests.Bound;

/// <summary>A bound type without a bound constructor below one with it.</summary>
public sealed class Puppy : Dog
{
    public Puppy()
        : base("puppy")
    {
    }

    public string Yip() => "yip";
}
