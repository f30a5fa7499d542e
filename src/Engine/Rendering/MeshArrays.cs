namespace Quorvane.Engine.Rendering;

/// <summary>
/// The vertex channels and 16-bit indices of a mesh as the device uploads them: every channel has
/// one entry per vertex (absent ones filled with defaults by the caller), indices count from the
/// first vertex of their part (<see cref="DrawCall.BaseVertex"/>).
/// </summary>
public readonly ref struct MeshArrays
{
    public MeshArrays(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color32> colors,
        ReadOnlySpan<Vector4> tangents, ReadOnlySpan<Vector2> uv2, ReadOnlySpan<ushort> indices)
    {
        Positions = positions;
        Uv = uv;
        Normals = normals;
        Colors = colors;
        Tangents = tangents;
        Uv2 = uv2;
        Indices = indices;
    }

    public ReadOnlySpan<Vector3> Positions { get; }
    public ReadOnlySpan<Vector2> Uv { get; }
    public ReadOnlySpan<Vector3> Normals { get; }
    public ReadOnlySpan<Color32> Colors { get; }
    public ReadOnlySpan<Vector4> Tangents { get; }
    public ReadOnlySpan<Vector2> Uv2 { get; }
    public ReadOnlySpan<ushort> Indices { get; }
}
