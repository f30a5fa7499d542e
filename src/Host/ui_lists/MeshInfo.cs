using Quorvane.Engine;

namespace QV.UI;

/// <summary>The sprite mesh of one line: four vertices and UVs and six triangle indices per emoji.</summary>
public class MeshInfo
{
    public string[] _Tag;
    public Vector3[] _Vertices;
    public Vector2[] _UV;
    public int[] _Triangles;
}
