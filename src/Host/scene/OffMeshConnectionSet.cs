using Quorvane.Engine;

/// <summary>The off-mesh links of a tile build, in the arrays Detour takes: both ends, radius, flags, area, direction and id per link.</summary>
public sealed class OffMeshConnectionSet
{
    private readonly List<float> verts = new();
    private readonly List<float> radii = new();
    private readonly List<ushort> flags = new();
    private readonly List<byte> areas = new();
    private readonly List<byte> dirs = new();
    private readonly List<uint> ids = new();

    public int Count => radii.Count;

    public float[] Verts => verts.ToArray();
    public float[] Radii => radii.ToArray();
    public ushort[] Flags => flags.ToArray();
    public byte[] Areas => areas.ToArray();
    public byte[] Dirs => dirs.ToArray();
    public uint[] Ids => ids.ToArray();

    /// <summary>Adds a link from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public void Add(Vector3 start, Vector3 end, float radius, bool bidirectional, int area, int flag, uint id)
    {
        verts.AddRange(new[] { start.x, start.y, start.z, end.x, end.y, end.z });
        radii.Add(radius);
        flags.Add((ushort)flag);
        areas.Add((byte)area);
        dirs.Add((byte)(bidirectional ? 1 : 0));
        ids.Add(id);
    }

    public void Clear()
    {
        verts.Clear();
        radii.Clear();
        flags.Clear();
        areas.Clear();
        dirs.Clear();
        ids.Clear();
    }
}
