namespace Quorvane.Engine.Physics;

/// <summary>What a tree walk along a ray does with each collider whose box the ray enters.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests the collider; may lower maxT to stop the walk at a nearer hit.</summary>
    void Visit(Collider collider, ref float maxT);
}
