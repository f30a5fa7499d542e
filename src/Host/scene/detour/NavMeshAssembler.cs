using QV.Core;

/// <summary>
/// Turns the stored form of a navigation mesh into a Detour mesh and back. Everything stored is
/// checked before Detour sees any of it; a fault anywhere refuses the whole mesh.
/// </summary>
internal static class NavMeshAssembler
{
    /// <summary>Detour warns below this many salt bits in a polygon reference; the mesh still works.</summary>
    private const int WantedSaltBits = 10;

    /// <summary>
    /// Checks the parameters and every tile, then builds the mesh and adds the non-empty tiles in
    /// slot order. A slot whose header has magic 0 is empty; a tile with another magic or
    /// version, or one that the mesh refuses (its place already taken, no free slot), is left out
    /// with a warning, as is a mesh whose parameters leave Detour fewer salt bits than it likes.
    /// </summary>
    /// <exception cref="InvalidDataException">Parameters or a tile are missing or malformed, or the mesh cannot be allocated.</exception>
    public static DetourNavMesh Build(NavMeshParams param, NavMeshBuilder[] tiles)
    {
        if (param == null)
        {
            throw new InvalidDataException("The navigation mesh has no Param");
        }

        if (tiles == null)
        {
            throw new InvalidDataException("The navigation mesh has no NavMeshBuilders");
        }

        var polyBits = CheckParams(param);
        var maxPolysPerTile = 1L << polyBits;
        var offered = new List<(int Slot, NavMeshBuilder Tile)>();
        for (var slot = 0; slot < tiles.Length; slot++)
        {
            var tile = tiles[slot];
            if (tile == null || tile.IsEmptySlot)
            {
                continue;
            }

            var h = tile.Header;
            if (h.Magic != DetourTileLayout.StoredMagic || h.Version != DetourTileLayout.StoredVersion)
            {
                CustomDebug.LogWarning("Navigation tile in slot " + slot + " left out: magic " + h.Magic + ", version " + h.Version +
                                       " (the stored form is magic 1, version 1)");
                continue;
            }

            var fault = NavTileValidator.Check(tile, maxPolysPerTile);
            if (fault != null)
            {
                throw new InvalidDataException("Navigation tile in slot " + slot + " (x " + h.X + ", y " + h.Y + ", layer " +
                                               h.Layer + ") is malformed: " + fault);
            }

            offered.Add((slot, tile));
        }

        var blobs = offered.Select(o => DetourTileLayout.Assemble(o.Tile)).ToArray();
        var p = new DetourNavMeshParams
        {
            OrigX = param.Orig.x,
            OrigY = param.Orig.y,
            OrigZ = param.Orig.z,
            TileWidth = param.TileWidth,
            TileHeight = param.TileHeight,
            MaxTiles = param.MaxTiles,
            MaxPolys = param.MaxPolys,
        };
        var mesh = DetourNavMesh.Create(p, out var status);
        if (mesh == null)
        {
            throw new InvalidDataException("Detour could not create the navigation mesh: " + DetourStatus.Describe(status));
        }

        if (DetourStatus.Failed(status))
        {
            var saltBits = 32 - CeilLog2(param.MaxTiles) - polyBits;
            if (!DetourStatus.Has(status, DetourStatus.InvalidParam) || saltBits >= WantedSaltBits)
            {
                mesh.Dispose();
                throw new InvalidDataException("Detour could not set up a navigation mesh of " + param.MaxTiles + " tiles of " +
                                               param.MaxPolys + " polygons: " + DetourStatus.Describe(status));
            }

            CustomDebug.LogWarning("Navigation mesh of " + param.MaxTiles + " tiles of " + param.MaxPolys + " polygons leaves " +
                                   saltBits + " salt bits in a polygon reference (Detour wants " + WantedSaltBits +
                                   "); it is used as it is");
        }

        for (var i = 0; i < blobs.Length; i++)
        {
            var added = mesh.AddTile(blobs[i], out _);
            if (DetourStatus.Failed(added))
            {
                var h = offered[i].Tile.Header;
                CustomDebug.LogWarning("Navigation tile in slot " + offered[i].Slot + " (x " + h.X + ", y " + h.Y + ", layer " + h.Layer +
                                       ") refused by the mesh: " + DetourStatus.Describe(added));
            }
        }

        return mesh;
    }

    /// <summary>The mesh's parameters, and one entry per tile slot: the tile's stored form, or null for an empty slot.</summary>
    public static (NavMeshParams Param, NavMeshBuilder[] Tiles) Take(DetourNavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var p = mesh.Params;
        var param = new NavMeshParams
        {
            Orig = new Quorvane.Engine.Vector3(p.OrigX, p.OrigY, p.OrigZ),
            TileWidth = p.TileWidth,
            TileHeight = p.TileHeight,
            MaxTiles = p.MaxTiles,
            MaxPolys = p.MaxPolys,
        };
        var tiles = new NavMeshBuilder[mesh.MaxTiles];
        for (var slot = 0; slot < tiles.Length; slot++)
        {
            if (mesh.TryGetTile(slot, out var data, out var tileRef))
            {
                tiles[slot] = DetourTileLayout.Read(data, tileRef);
            }
        }

        return (param, tiles);
    }

    /// <summary>Checks the parameters; answers the polygon bits of a reference.</summary>
    private static int CheckParams(NavMeshParams p)
    {
        if (!float.IsFinite(p.Orig.x) || !float.IsFinite(p.Orig.y) || !float.IsFinite(p.Orig.z))
        {
            throw new InvalidDataException("The navigation mesh's Orig is not finite");
        }

        if (!float.IsFinite(p.TileWidth) || !float.IsFinite(p.TileHeight) || p.TileWidth <= 0 || p.TileHeight <= 0)
        {
            throw new InvalidDataException("The navigation mesh's tile size " + p.TileWidth + " x " + p.TileHeight + " is not positive");
        }

        if (p.MaxTiles < 1 || p.MaxPolys < 1)
        {
            throw new InvalidDataException("The navigation mesh needs at least one tile slot and one polygon per tile, not " +
                                           p.MaxTiles + " and " + p.MaxPolys);
        }

        // A polygon reference is 32 bits: tile index, polygon index and at least one salt bit.
        // Beyond that Detour's references overflow and name the wrong tiles.
        var tileBits = CeilLog2(p.MaxTiles);
        var polyBits = CeilLog2(p.MaxPolys);
        if (tileBits + polyBits > 31)
        {
            throw new InvalidDataException("The navigation mesh's " + p.MaxTiles + " tiles of " + p.MaxPolys + " polygons need " +
                                           (tileBits + polyBits) + " bits of a polygon reference; at most 31 fit");
        }

        return polyBits;
    }

    /// <summary>The base-2 logarithm of <paramref name="v"/> rounded up to a power of two (Detour's tile and polygon bits).</summary>
    private static int CeilLog2(int v) => v <= 1 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(v - 1));
}
