/// <summary>
/// Makes sure the loaded Detour shim lays tiles out as <see cref="DetourTileLayout"/> writes them:
/// the shim reports the magic, version, structure sizes and reference width it was compiled with,
/// and a tile built by the library itself is read back and compared field by field. Any
/// difference stops every navigation-mesh operation with an error that lists it.
/// </summary>
internal static class DetourAbi
{
    /// <summary>The entry points and report layout this host calls; the shim's kShimVersion.</summary>
    internal const int ShimVersion = 1;

    private static readonly Lazy<string> Problem = new(Probe);

    /// <summary>Throws when the shim cannot be loaded or does not match; cheap after the first call.</summary>
    /// <exception cref="InvalidOperationException">The shim is missing or was built against another Detour layout.</exception>
    public static void EnsureCompatible()
    {
        var problem = Problem.Value;
        if (problem != null)
        {
            throw new InvalidOperationException(problem);
        }
    }

    /// <summary>Every difference between a shim's report and this build's layout, as readable lines.</summary>
    internal static List<string> Compare(in DetourAbiInfo info)
    {
        var wrong = new List<string>();
        void Expect(string what, long actual, long expected)
        {
            if (actual != expected)
            {
                wrong.Add(what + " is " + actual + ", expected " + expected);
            }
        }

        Expect("shim version", info.ShimVersion, ShimVersion);
        Expect("tile magic", info.NavMeshMagic, DetourTileLayout.NavMeshMagic);
        Expect("tile version", info.NavMeshVersion, DetourTileLayout.NavMeshVersion);
        Expect("polygon reference width", info.PolyRefSize, DetourTileLayout.PolyRefSize);
        Expect("tile reference width", info.TileRefSize, DetourTileLayout.PolyRefSize);
        Expect("vertices per polygon", info.VertsPerPolygon, DetourTileLayout.VertsPerPolygon);
        Expect("tile header size", info.MeshHeaderSize, DetourTileLayout.MeshHeaderSize);
        Expect("polygon size", info.PolySize, DetourTileLayout.PolySize);
        Expect("link size", info.LinkSize, DetourTileLayout.LinkSize);
        Expect("detail mesh size", info.PolyDetailSize, DetourTileLayout.PolyDetailSize);
        Expect("bounding-volume node size", info.BVNodeSize, DetourTileLayout.BVNodeSize);
        Expect("off-mesh connection size", info.OffMeshConnectionSize, DetourTileLayout.OffMeshConnectionSize);
        Expect("mesh parameters size", info.NavMeshParamsSize, DetourTileLayout.NavMeshParamsSize);
        Expect("query filter size", info.QueryFilterSize, DetourTileLayout.QueryFilterSize);
        Expect("external link flag", info.ExtLink, DetourTileLayout.ExtLink);
        Expect("null link", info.NullLink, DetourTileLayout.NullLink);
        Expect("library-built tile size", info.LibraryProbeTileSize, info.HeaderProbeTileSize);
        Expect("library tile magic", info.LibraryProbeMagic, DetourTileLayout.NavMeshMagic);
        Expect("library tile version", info.LibraryProbeVersion, DetourTileLayout.NavMeshVersion);
        return wrong;
    }

    /// <summary>
    /// Reads the shim's probe tile with this build's layout and lists the fields that differ from
    /// what the shim put into it (see qv_detour.cpp, buildProbeTile).
    /// </summary>
    internal static List<string> CompareProbeTile(ReadOnlySpan<byte> blob)
    {
        var wrong = new List<string>();
        NavMeshBuilder t;
        try
        {
            t = DetourTileLayout.Read(blob, 0);
        }
        catch (InvalidDataException e)
        {
            wrong.Add("library-built tile: " + e.Message);
            return wrong;
        }

        void Expect(string what, double actual, double expected)
        {
            if (Math.Abs(actual - expected) > 1e-5)
            {
                wrong.Add("library-built tile " + what + " reads " + actual + ", expected " + expected);
            }
        }

        var h = t.Header;
        Expect("x", h.X, 3);
        Expect("y", h.Y, -2);
        Expect("layer", h.Layer, 1);
        Expect("user id", h.UserId, 0xA5A5A5A5u);
        Expect("polygon count", h.PolyCount, 2);
        Expect("vertex count", h.VertCount, 5);
        Expect("detail mesh count", h.DetailMeshCount, 1);
        Expect("detail triangle count", h.DetailTriCount, 1);
        Expect("off-mesh connection count", h.OffMeshConCount, 1);
        Expect("off-mesh base", h.OffMeshBase, 1);
        Expect("walkable height", h.WalkableHeight, 2);
        Expect("walkable radius", h.WalkableRadius, 0.5);
        Expect("walkable climb", h.WalkableClimb, 0.75);
        Expect("bounds max x", h.BMax[0], 2);
        Expect("quantisation factor", h.BVQuantFactor, 1 / 0.2f);
        if (wrong.Count > 0 || t.NavPolys.Length != 2 || t.OffMeshCons.Length != 1 || t.NavDMeshes.Length != 1)
        {
            wrong.Add("library-built tile does not read back as 2 polygons and 1 off-mesh connection");
            return wrong;
        }

        Expect("vertex 1 x", t.NavVerts[3], 2);
        var ground = t.NavPolys[0];
        Expect("polygon 0 vertices", ground.VertCount, 3);
        Expect("polygon 0 vertex 2", ground.Verts[2], 2);
        Expect("polygon 0 flags", ground.Flags, 0x1234);
        Expect("polygon 0 area and type", ground._areaAndType, 5);
        var link = t.NavPolys[1];
        Expect("polygon 1 vertices", link.VertCount, 2);
        Expect("polygon 1 vertex 1", link.Verts[1], 4);
        Expect("polygon 1 flags", link.Flags, 0x42);
        Expect("polygon 1 area and type", link._areaAndType, 9 | 1 << 6);
        Expect("detail mesh triangles", t.NavDMeshes[0].TriCount, 1);
        var c = t.OffMeshCons[0];
        Expect("connection end z", c.Pos[5], 0.25);
        Expect("connection radius", c.Rad, 0.25);
        Expect("connection polygon", c.Poly, 1);
        Expect("connection flags", c.Flags, 1);
        Expect("connection side", c.Side, 0xff);
        Expect("connection user id", c.UserId, 0xC0FFEE01u);
        return wrong;
    }

    /// <summary>The shim's report of its build; throws when the shim's report has another size.</summary>
    internal static unsafe DetourAbiInfo ReadInfo()
    {
        DetourAbiInfo info;
        var size = sizeof(DetourAbiInfo);
        var answer = DetourNative.Abi(&info, size);
        if (answer != 0)
        {
            throw new InvalidOperationException("The Detour shim " + LibraryFile + " reports its build in " + answer +
                                                " bytes, this host reads " + size + "; the shim and the host come from different builds");
        }

        return info;
    }

    /// <summary>The tile the library builds from the shim's probe input, or null when it cannot.</summary>
    internal static unsafe byte[] ReadProbeTile()
    {
        var blob = new byte[4096];
        fixed (byte* p = blob)
        {
            var n = DetourNative.ProbeTile(p, blob.Length);
            return n < 0 ? null : blob.AsSpan(0, n).ToArray();
        }
    }

    private static string LibraryFile => "lib" + DetourNative.Library + ".so";

    private static string Probe()
    {
        try
        {
            var wrong = Compare(ReadInfo());
            if (wrong.Count == 0)
            {
                var probe = ReadProbeTile();
                if (probe == null)
                {
                    wrong.Add("the library could not build its probe tile");
                }
                else
                {
                    wrong.AddRange(CompareProbeTile(probe));
                }
            }

            return wrong.Count == 0
                ? null
                : "The Detour shim " + LibraryFile + " does not lay navigation tiles out as this host does: " + string.Join("; ", wrong);
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "The Detour shim " + LibraryFile + " could not be loaded (it is built with the host and needs Debian's librecast1): " +
                   e.Message;
        }
    }
}
