using System.Runtime.InteropServices;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The Recast-built test scene of native/navtest: 6 tiles of 10 x 10 units in a 3 x 2 grid of 8
/// slots, origin <see cref="Origin"/>. In scene units (add the origin for world positions):
/// floor y 0 over x 0..20, z 0..20 with a low hill at (5, 5); a ramp from x 20 (z 2..8) up to the
/// platform y 3 over x 26..30, z 0..10; an unreachable island y 0 over x 23..29, z 13..19; a one-way
/// off-mesh link from (19, 0, 18) to (28, 3, 9). Answers the host's queries directly through Detour.
/// </summary>
public sealed partial class NavTestScene : IDisposable
{
    public const string Library = "qvnavtest";
    public static readonly Vector3 Origin = new(-40f, 1.5f, 25f);
    public static readonly Vector3 LocalExtents = new(2f, 4f, 2f);

    private nint scene;

    public NavTestScene()
    {
        scene = Build();
        if (scene == 0)
        {
            throw new InvalidOperationException("The Recast test scene could not be built");
        }
    }

    /// <summary>A world position from scene units.</summary>
    public static Vector3 At(float x, float y, float z) => new(Origin.x + x, Origin.y + y, Origin.z + z);

    public int TileCount => TileCountNative(scene);

    /// <summary>The tile data of a slot as the scene's mesh holds it, or null for an empty slot.</summary>
    public unsafe byte[] Tile(int slot)
    {
        var buffer = new byte[1 << 20];
        fixed (byte* p = buffer)
        {
            var n = CopyTile(scene, slot, p, buffer.Length);
            return n < 0 ? null : buffer.AsSpan(0, n).ToArray();
        }
    }

    /// <summary>Writes the stored text form of the scene's mesh; answers the text.</summary>
    public string WriteJson(string path)
    {
        if (WriteJsonNative(scene, path) < 0)
        {
            throw new IOException("The test scene could not be written to " + path);
        }

        return File.ReadAllText(path);
    }

    /// <summary>The nearest polygon by the host's rule, and its closest point; 0 when none.</summary>
    public unsafe uint Nearest(Vector3 center, Vector3 extents, out Vector3 point)
    {
        Vector3 p = default;
        var r = NearestNative(scene, &center.x, &extents.x, &p.x);
        point = p;
        return r;
    }

    public unsafe bool PointInPolygon(Vector3 center, Vector3 extents) => PointInPolygonNative(scene, &center.x, &extents.x) != 0;

    /// <summary>The host's path answer, made directly through Detour.</summary>
    public unsafe List<Vector3> GeneratePath(Vector3 sp, Vector3 ep)
    {
        var corners = new Vector3[512];
        int n;
        fixed (Vector3* c = corners)
        {
            n = GeneratePathNative(scene, &sp.x, &ep.x, &c->x, corners.Length);
        }

        return corners.Take(n).ToList();
    }

    /// <summary>The flags of every corner of Detour's straight path, start corner included.</summary>
    public unsafe byte[] StraightPathFlags(Vector3 sp, Vector3 ep)
    {
        var flags = new byte[512];
        int n;
        fixed (byte* f = flags)
        {
            n = StraightPathFlagsNative(scene, &sp.x, &ep.x, f, flags.Length);
        }

        return flags.Take(n).ToArray();
    }

    /// <summary>Nearest-point queries in a native loop; answers seconds spent.</summary>
    public unsafe double BenchNearest(Vector3[] points, Vector3[] results)
    {
        fixed (Vector3* p = points)
        fixed (Vector3* r = results)
        {
            return BenchNearestNative(scene, &p->x, points.Length, &r->x);
        }
    }

    /// <summary>Path queries (start, end pairs) in a native loop; answers seconds spent.</summary>
    public unsafe double BenchPaths(Vector3[] pairs, int[] cornerCounts)
    {
        fixed (Vector3* p = pairs)
        fixed (int* c = cornerCounts)
        {
            return BenchPathsNative(scene, &p->x, pairs.Length / 2, c);
        }
    }

    public void Dispose()
    {
        if (scene != 0)
        {
            Free(scene);
            scene = 0;
        }
    }

    [LibraryImport(Library, EntryPoint = "qvt_scene_build")]
    private static partial nint Build();

    [LibraryImport(Library, EntryPoint = "qvt_scene_free")]
    private static partial void Free(nint scene);

    [LibraryImport(Library, EntryPoint = "qvt_scene_tile_count")]
    private static partial int TileCountNative(nint scene);

    [LibraryImport(Library, EntryPoint = "qvt_scene_copy_tile")]
    private static unsafe partial int CopyTile(nint scene, int slot, byte* buffer, int capacity);

    [LibraryImport(Library, EntryPoint = "qvt_scene_write_json", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int WriteJsonNative(nint scene, string path);

    [LibraryImport(Library, EntryPoint = "qvt_nearest")]
    private static unsafe partial uint NearestNative(nint scene, float* center, float* extents, float* point);

    [LibraryImport(Library, EntryPoint = "qvt_point_in_polygon")]
    private static unsafe partial int PointInPolygonNative(nint scene, float* center, float* extents);

    [LibraryImport(Library, EntryPoint = "qvt_generate_path")]
    private static unsafe partial int GeneratePathNative(nint scene, float* sp, float* ep, float* corners, int capacity);

    [LibraryImport(Library, EntryPoint = "qvt_straight_path_flags")]
    private static unsafe partial int StraightPathFlagsNative(nint scene, float* sp, float* ep, byte* flags, int capacity);

    [LibraryImport(Library, EntryPoint = "qvt_bench_nearest")]
    private static unsafe partial double BenchNearestNative(nint scene, float* points, int count, float* results);

    [LibraryImport(Library, EntryPoint = "qvt_bench_paths")]
    private static unsafe partial double BenchPathsNative(nint scene, float* pairs, int count, int* cornerCounts);
}
