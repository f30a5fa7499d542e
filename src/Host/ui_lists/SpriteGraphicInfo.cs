using Quorvane.Engine.Rendering;

namespace QV.UI;

/// <summary>An inline text's sprite layer: its child graphic and the mesh that child draws.</summary>
public class SpriteGraphicInfo
{
    public SpriteGraphic _SpriteGraphic;
    public Mesh _Mesh;
}
