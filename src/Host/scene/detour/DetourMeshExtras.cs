using Quorvane.Engine;

/// <summary>The mesh accessors the navigation test components use: tiles by place, polygons' facts and detail triangles, off-mesh link ends.</summary>
public static class DetourMeshExtras
{
    /// <summary>The start and end of an off-mesh link polygon as entered from <paramref name="prevRef"/>.</summary>
    public static unsafe uint GetOffMeshConnectionPolyEndPoints(this DetourNavMesh mesh, uint prevRef, uint polyRef, out Vector3 start,
        out Vector3 end)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3 s = default, e = default;
        uint status = DetourCrowdNative.OffMeshEndPoints(mesh.Pointer, prevRef, polyRef, &s.x, &e.x);
        start = s;
        end = e;
        return status;
    }

    /// <summary>The reference of the tile at (x, y, layer), 0 when none.</summary>
    public static uint GetTileRefAt(this DetourNavMesh mesh, int x, int y, int layer) =>
        DetourCrowdNative.TileRefAt(mesh.Pointer, x, y, layer);

    public static uint RemoveTile(this DetourNavMesh mesh, uint tileRef) => DetourCrowdNative.RemoveTile(mesh.Pointer, tileRef);

    /// <summary>The reference of the tile's first polygon, 0 for a bad tile reference.</summary>
    public static uint GetPolyRefBase(this DetourNavMesh mesh, uint tileRef) => DetourCrowdNative.PolyRefBase(mesh.Pointer, tileRef);

    public static unsafe uint GetTileAndPolyByRef(this DetourNavMesh mesh, uint polyRef, out DetourPolyInfo info)
    {
        DetourPolyInfo i;
        uint status = DetourCrowdNative.PolyInfo(mesh.Pointer, polyRef, &i);
        info = i;
        return status;
    }

    /// <summary>The detail triangles of a ground polygon, three corners each; empty for an off-mesh link or a bad reference.</summary>
    public static unsafe Vector3[] PolyTriangles(this DetourNavMesh mesh, uint polyRef)
    {
        // A detail mesh has at most 255 triangles per polygon.
        var buffer = new float[255 * 9];
        int n;
        fixed (float* b = buffer)
        {
            n = DetourCrowdNative.PolyTriangles(mesh.Pointer, polyRef, b, buffer.Length);
        }
        if (n <= 0)
        {
            return Array.Empty<Vector3>();
        }
        var corners = new Vector3[n * 3];
        for (int i = 0; i < corners.Length; i++)
        {
            corners[i] = new Vector3(buffer[i * 3], buffer[i * 3 + 1], buffer[i * 3 + 2]);
        }
        return corners;
    }

    /// <summary>Every ground polygon of every tile, in slot order.</summary>
    public static unsafe uint[] GroundPolygons(this DetourNavMesh mesh)
    {
        int n = DetourCrowdNative.GroundPolys(mesh.Pointer, null, 0);
        var refs = new uint[n];
        fixed (uint* r = refs)
        {
            DetourCrowdNative.GroundPolys(mesh.Pointer, r, n);
        }
        return refs;
    }

    /// <summary>
    /// Builds the tile (<paramref name="tx"/>, <paramref name="ty"/>) from <paramref name="geometry"/>
    /// with <paramref name="config"/> and puts it in place of the tile there; false (nothing changes)
    /// when the tile would hold nothing or Detour refuses it.
    /// </summary>
    public static unsafe bool BuildTile(this DetourNavMesh mesh, DetourTileConfig config, InputGeometry geometry, int tx, int ty,
        Vector3 tileBMin, Vector3 tileBMax, out uint tileRef)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(geometry);
        DetourCrowd.EnsureLayout();
        tileRef = 0;
        float[] verts = geometry.Vertices;
        int[] tris = geometry.Triangles;
        OffMeshConnectionSet links = geometry.OffMeshConnections;
        nint data;
        int size;
        fixed (float* v = verts)
        fixed (int* t = tris)
        fixed (float* lv = links.Verts)
        fixed (float* lr = links.Radii)
        fixed (ushort* lf = links.Flags)
        fixed (byte* la = links.Areas)
        fixed (byte* ld = links.Dirs)
        fixed (uint* li = links.Ids)
        {
            var set = new DetourOffMeshLinks { Verts = lv, Radii = lr, Flags = lf, Areas = la, Dirs = ld, Ids = li, Count = links.Count };
            data = DetourCrowdNative.TileBuild(&config, v, verts.Length / 3, t, tris.Length / 3, &tileBMin.x, &tileBMax.x, tx, ty, &set,
                out size);
        }
        if (data == 0)
        {
            return false;
        }
        uint status = DetourCrowdNative.AddBuiltTile(mesh.Pointer, data, size, out tileRef);
        return DetourStatus.Succeeded(status);
    }
}
