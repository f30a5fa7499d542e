namespace Quorvane.Engine;

/// <summary>The space a transform operation is expressed in.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}
