using Quorvane.Engine.UI;

/// <summary>A graphic that draws nothing but still catches pointer hits over its rectangle.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
