namespace Quorvane.Engine;

/// <summary>Single replaces every scene but the kept objects; Additive loads beside them.</summary>
public enum LoadMode
{
    Single = 0,
    Additive = 1,
}
