namespace Quorvane.Engine.Cutscenes;

/// <summary>What a <see cref="PositionParameter"/>'s value is relative to.</summary>
public enum PositionSpace
{
    Cutscene = 0,
    Actor = 1,
    World = 2,
    Parent = 3,
    RelativeTo = 4,
}
