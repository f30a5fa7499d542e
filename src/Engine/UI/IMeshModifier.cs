namespace Quorvane.Engine.UI;

/// <summary>A component that edits its graphic's mesh after the graphic built it, in component order.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
