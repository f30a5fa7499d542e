/*
 * Holds the flat arrays of a stored mesh and turns them into a Mesh. ToMesh fills an instance from
 * JSON, checks the lengths and indices, and only then creates the Mesh, so a failed check leaves
 * no engine object to destroy. The vertex count comes from the positions, and the other channels
 * and the indices are checked against it. The small converters at the end rely on those checks.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Assets;

/// <summary>
/// The stored form of a mesh (".mesh.json"): flat number arrays, 3 per vertex for positions and
/// normals, 4 for tangents and colours, 2 for texture coordinates, and one index list per sub-mesh.
/// </summary>
[Serializable]
internal sealed class StoredMesh
{
    /// <summary>
    /// 4,194,304 vertices, inclusive. The limit also keeps count * width in Fits far from int
    /// overflow: four per vertex is at most 16,777,216.
    /// </summary>
    public const int MaxVertices = 1 << 22;

    /// <summary>
    /// The field names are the keys in the stored JSON, so renaming one cuts it off from existing
    /// data. A null or empty channel counts as absent.
    /// </summary>
    public float[] vertices;
    public float[] normals;
    public float[] tangents;
    public float[] uv;
    public float[] uv2;
    public float[] colors;
    public List<int[]> submeshes;

    /// <summary>A mesh from stored bytes; null with an error text when they are not a valid mesh.</summary>
    public static Mesh ToMesh(byte[] json, string name, out string error)
    {
        var stored = new StoredMesh();
        try
        {
            JsonFields.FromJsonOverwrite(json, stored);
        }
        catch (ArgumentException e)
        {
            error = "bad mesh data: " + e.Message;
            return null;
        }

        // Missing positions give a count of 0. The other channels must then be absent too, and any
        // index is out of range.
        var v = stored.vertices ?? Array.Empty<float>();
        if (v.Length % 3 != 0 || v.Length / 3 > MaxVertices)
        {
            error = "bad mesh data: the positions do not come in threes, or there are too many";
            return null;
        }

        var count = v.Length / 3;
        if (!Fits(stored.normals, count, 3) || !Fits(stored.tangents, count, 4) || !Fits(stored.uv, count, 2) ||
            !Fits(stored.uv2, count, 2) || !Fits(stored.colors, count, 4))
        {
            error = "bad mesh data: a vertex channel does not match the number of positions";
            return null;
        }

        var subs = stored.submeshes ?? new List<int[]>();
        foreach (var s in subs)
        {
            // Indices come three to a triangle and must lie in 0..count-1. With 9 position floats
            // there are 3 vertices, so 0,1,2 passes and 0,1,3 fails. An empty list is allowed, a
            // null one is not.
            if (s == null || s.Length % 3 != 0 || s.Any(i => i < 0 || i >= count))
            {
                error = "bad mesh data: a sub-mesh has a bad index";
                return null;
            }
        }

        var mesh = new Mesh { name = name };
        mesh.vertices = Vectors3(v);
        if (stored.normals is { Length: > 0 })
        {
            mesh.normals = Vectors3(stored.normals);
        }

        if (stored.tangents is { Length: > 0 })
        {
            // Vertex i owns the four floats from i * 4, so vertex 2 reads 8 to 11. Fits has made
            // sure that they exist.
            mesh.tangents = Enumerable.Range(0, count).Select(i => new Vector4(stored.tangents[i * 4],
                stored.tangents[i * 4 + 1], stored.tangents[i * 4 + 2], stored.tangents[i * 4 + 3])).ToArray();
        }

        if (stored.uv is { Length: > 0 })
        {
            mesh.uv = Vectors2(stored.uv);
        }

        if (stored.uv2 is { Length: > 0 })
        {
            mesh.uv2 = Vectors2(stored.uv2);
        }

        if (stored.colors is { Length: > 0 })
        {
            mesh.colors = Enumerable.Range(0, count).Select(i => new Color(stored.colors[i * 4],
                stored.colors[i * 4 + 1], stored.colors[i * 4 + 2], stored.colors[i * 4 + 3])).ToArray();
        }

        // The mesh gets one sub-mesh even when none is stored; the loop then has nothing to set.
        // The count is set before the lists are placed by index.
        mesh.subMeshCount = Math.Max(1, subs.Count);
        for (var i = 0; i < subs.Count; i++)
        {
            mesh.SetTriangles(subs[i], i);
        }

        error = null;
        return mesh;
    }

    /// <summary>
    /// An absent channel fits any count; otherwise the length must be exact, so 3 vertices need 12
    /// tangent floats.
    /// </summary>
    private static bool Fits(float[] channel, int count, int width) =>
        channel == null || channel.Length == 0 || channel.Length == count * width;

    private static Vector3[] Vectors3(float[] f) =>
        Enumerable.Range(0, f.Length / 3).Select(i => new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2])).ToArray();

    private static Vector2[] Vectors2(float[] f) =>
        Enumerable.Range(0, f.Length / 2).Select(i => new Vector2(f[i * 2], f[i * 2 + 1])).ToArray();
}
