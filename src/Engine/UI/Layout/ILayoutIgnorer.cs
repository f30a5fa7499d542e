namespace Quorvane.Engine.UI;

/// <summary>Lets an element leave its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    /// <summary>True: the parent's group neither places nor measures this element.</summary>
    bool ignoreLayout { get; }
}
