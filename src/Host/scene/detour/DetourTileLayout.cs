/*
 * Converts navigation tiles between the stored object form, NavMeshBuilder, and the single byte
 * block that Detour loads and holds. Measure turns the header's counts into section offsets, and
 * Assemble and Read both place every record by those offsets, so a change to a record's layout
 * must be made in both directions. NavMeshAssembler.Build runs NavTileValidator first and then
 * Assemble, whose narrowing casts depend on that check; NavMeshAssembler.Take goes the other way
 * through Read, which makes its own checks of length and counts. The class keeps no state, and the
 * small helpers at the end do the byte access.
 */
using System.Buffers.Binary;

/// <summary>
/// Detour's binary tile layout (what its tile builder produces and what adding a tile expects):
/// header, vertices, polygons, links, detail meshes, detail vertices, detail triangles,
/// bounding-volume nodes and off-mesh connections, each at the library's width and padded to 4
/// bytes, little-endian. <see cref="DetourAbi"/> checks these figures against the loaded library.
/// </summary>
internal static class DetourTileLayout
{
    /// <summary>
    /// Fifteen 4-byte integers (60 bytes), three walkable floats (12), two bounds of three floats
    /// (24) and the quantisation factor (4) make 100. The literal offsets in Assemble and Read
    /// follow the same sum.
    /// </summary>
    public const int MeshHeaderSize = 100;
    /// <summary>
    /// First link 4, six vertex indices 12, six neighbours 12, flags 2, vertex count 1, area and
    /// type 1.
    /// </summary>
    public const int PolySize = 32;
    public const int LinkSize = 12;
    /// <summary>
    /// Only 10 bytes carry data: two 4-byte bases and two 1-byte counts. The other 2 are padding
    /// that keeps the next record on a 4-byte boundary.
    /// </summary>
    public const int PolyDetailSize = 12;
    public const int BVNodeSize = 16;
    public const int OffMeshConnectionSize = 36;
    public const int NavMeshParamsSize = 28;
    public const int QueryFilterSize = 260;
    public const int PolyRefSize = 4;
    public const int VertsPerPolygon = 6;
    /// <summary>
    /// Written little-endian, so the bytes in a blob read V, A, N, D.
    /// </summary>
    public const int NavMeshMagic = 'D' << 24 | 'N' << 16 | 'A' << 8 | 'V';
    public const int NavMeshVersion = 7;
    /// <summary>
    /// Marks a polygon edge on the tile's border; the low bits then hold the side, so 0x8003 is
    /// side 3. Without this bit a neighbour is 0 for none, or a polygon's index plus one.
    /// </summary>
    public const int ExtLink = 0x8000;
    /// <summary>
    /// Ends a chain of links. Zero cannot do this, because 0 is the index of a real link slot.
    /// </summary>
    public const uint NullLink = 0xffffffff;

    /// <summary>Magic and version of the stored form, which the library's own replace on assembly.</summary>
    public const int StoredMagic = 1;
    public const int StoredVersion = 1;

    /// <summary>Byte offsets of the sections of a tile with the given counts; <c>Total</c> is the blob size.</summary>
    public readonly record struct Sections(long Verts, long Polys, long Links, long DetailMeshes, long DetailVerts,
        long DetailTris, long BvTree, long OffMeshCons, long Total);

    /// <summary>
    /// Walks the sections in file order, noting each start before adding its padded size. With 4
    /// vertices, 1 polygon, 4 links, 1 detail mesh, 2 detail triangles and nothing else, the starts
    /// are 100, 148, 180, 228, 240, 240, 248 and 248, and the total is 248. An empty section shares
    /// its start with the next one. The sums are 64-bit so that huge counts give a true total,
    /// which the validator can compare with the int limit; counts must not be negative.
    /// </summary>
    public static Sections Measure(int vertCount, int polyCount, int maxLinkCount, int detailMeshCount,
        int detailVertCount, int detailTriCount, int bvNodeCount, int offMeshConCount)
    {
        long at = Align4(MeshHeaderSize);
        long verts = at;
        at += Align4(12L * vertCount);
        long polys = at;
        at += Align4((long)PolySize * polyCount);
        long links = at;
        at += Align4((long)LinkSize * maxLinkCount);
        long detailMeshes = at;
        at += Align4((long)PolyDetailSize * detailMeshCount);
        long detailVerts = at;
        at += Align4(12L * detailVertCount);
        long detailTris = at;
        at += Align4(4L * detailTriCount);
        long bvTree = at;
        at += Align4((long)BVNodeSize * bvNodeCount);
        long offMesh = at;
        at += Align4((long)OffMeshConnectionSize * offMeshConCount);
        return new Sections(verts, polys, links, detailMeshes, detailVerts, detailTris, bvTree, offMesh, at);
    }

    /// <summary>
    /// Assembles a stored tile into Detour's layout, with the library's magic and version. The tile
    /// must have passed <see cref="NavTileValidator"/>: counts match the arrays and every value fits
    /// the library's width. Link slots are written empty; the mesh rebuilds them.
    /// </summary>
    public static byte[] Assemble(NavMeshBuilder tile)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var h = tile.Header;
        var s = Measure(h.VertCount, h.PolyCount, h.MaxLinkCount, h.DetailMeshCount, h.DetailVertCount,
            h.DetailTriCount, h.BVNodeCount, h.OffMeshConCount);
        // The validator has already refused totals above int.MaxValue, so the checked cast is a
        // backstop, and the casts of single offsets below fit because no offset exceeds the total.
        // The new array starts zeroed, which is what the link section and the padding bytes keep.
        var blob = new byte[checked((int)s.Total)];
        var span = blob.AsSpan();

        WriteInt(span, 0, NavMeshMagic);
        WriteInt(span, 4, NavMeshVersion);
        WriteInt(span, 8, h.X);
        WriteInt(span, 12, h.Y);
        WriteInt(span, 16, h.Layer);
        // The stored id is wider than 32 bits; the validator has held it to the unsigned 32-bit
        // range, so the cast loses nothing.
        WriteUInt(span, 20, (uint)h.UserId);
        WriteInt(span, 24, h.PolyCount);
        WriteInt(span, 28, h.VertCount);
        WriteInt(span, 32, h.MaxLinkCount);
        WriteInt(span, 36, h.DetailMeshCount);
        WriteInt(span, 40, h.DetailVertCount);
        WriteInt(span, 44, h.DetailTriCount);
        WriteInt(span, 48, h.BVNodeCount);
        WriteInt(span, 52, h.OffMeshConCount);
        WriteInt(span, 56, h.OffMeshBase);
        WriteFloat(span, 60, h.WalkableHeight);
        WriteFloat(span, 64, h.WalkableRadius);
        WriteFloat(span, 68, h.WalkableClimb);
        WriteFloats(span, 72, h.BMin, 3);
        WriteFloats(span, 84, h.BMax, 3);
        WriteFloat(span, 96, h.BVQuantFactor);

        WriteFloats(span, (int)s.Verts, tile.NavVerts, 3 * h.VertCount);

        // A section with count 0 never has its array touched here, which matters because the
        // validator accepts a null array as one with no entries.
        for (var i = 0; i < h.PolyCount; i++)
        {
            var p = tile.NavPolys[i];
            var at = (int)s.Polys + i * PolySize;
            // The stored FirstLink is ignored: it would point into link slots that are left zeroed
            // here.
            WriteUInt(span, at, NullLink);
            // All six slots are written whatever the polygon's vertex count, since the record has
            // a fixed width. The validator therefore holds the unused ones to 16 bits too.
            for (var k = 0; k < VertsPerPolygon; k++)
            {
                WriteUShort(span, at + 4 + 2 * k, (ushort)p.Verts[k]);
                WriteUShort(span, at + 16 + 2 * k, (ushort)p.Neis[k]);
            }

            WriteUShort(span, at + 28, (ushort)p.Flags);
            span[at + 30] = (byte)p.VertCount;
            // Type in the top two bits and area in the low six, copied as one byte: 0x45 is type
            // 1, area 5.
            span[at + 31] = (byte)p._areaAndType;
        }

        for (var i = 0; i < h.DetailMeshCount; i++)
        {
            var d = tile.NavDMeshes[i];
            var at = (int)s.DetailMeshes + i * PolyDetailSize;
            WriteUInt(span, at, (uint)d.VertBase);
            WriteUInt(span, at + 4, (uint)d.TriBase);
            span[at + 8] = (byte)d.VertCount;
            span[at + 9] = (byte)d.TriCount;
        }

        WriteFloats(span, (int)s.DetailVerts, tile.NavDVerts, 3 * h.DetailVertCount);

        // Four bytes a triangle: three corner indices, then the edge flags.
        for (var i = 0; i < 4 * h.DetailTriCount; i++)
        {
            span[(int)s.DetailTris + i] = (byte)tile.NavDTris[i];
        }

        for (var i = 0; i < h.BVNodeCount; i++)
        {
            var n = tile.NavBvTree[i];
            var at = (int)s.BvTree + i * BVNodeSize;
            for (var k = 0; k < 3; k++)
            {
                WriteUShort(span, at + 2 * k, (ushort)n.BMin[k]);
                WriteUShort(span, at + 6 + 2 * k, (ushort)n.BMax[k]);
            }

            // Stays signed: 0 or more names a ground polygon, while a negative value is an escape
            // index, -5 meaning five nodes forward.
            WriteInt(span, at + 12, n.I);
        }

        for (var i = 0; i < h.OffMeshConCount; i++)
        {
            var c = tile.OffMeshCons[i];
            var at = (int)s.OffMeshCons + i * OffMeshConnectionSize;
            // Two end points of three coordinates each, 24 bytes, which is why the radius follows
            // at 24.
            WriteFloats(span, at, c.Pos, 6);
            WriteFloat(span, at + 24, c.Rad);
            WriteUShort(span, at + 28, (ushort)c.Poly);
            span[at + 30] = (byte)c.Flags;
            span[at + 31] = (byte)c.Side;
            WriteUInt(span, at + 32, (uint)c.UserId);
        }

        return blob;
    }

    /// <summary>
    /// Reads a tile blob as the mesh holds it back into the stored form: magic and version of the
    /// stored form, <paramref name="tileRef"/> as the tile's reference, links as the mesh built them.
    /// </summary>
    /// <exception cref="InvalidDataException">The blob is shorter or longer than its header says.</exception>
    public static NavMeshBuilder Read(ReadOnlySpan<byte> blob, uint tileRef)
    {
        // Has to come before any header field is read, as those reads reach up to byte 100.
        if (blob.Length < MeshHeaderSize)
        {
            throw new InvalidDataException("Navigation tile data of " + blob.Length + " bytes is shorter than its header");
        }

        // The blob's own magic and version are not looked at here; the stored pair is set so that
        // Build accepts the tile later. TileRef comes from the caller because the blob has no
        // field for it.
        var h = new MeshHeader
        {
            Magic = StoredMagic,
            Version = StoredVersion,
            X = ReadInt(blob, 8),
            Y = ReadInt(blob, 12),
            Layer = ReadInt(blob, 16),
            UserId = ReadUInt(blob, 20),
            PolyCount = ReadInt(blob, 24),
            VertCount = ReadInt(blob, 28),
            MaxLinkCount = ReadInt(blob, 32),
            DetailMeshCount = ReadInt(blob, 36),
            DetailVertCount = ReadInt(blob, 40),
            DetailTriCount = ReadInt(blob, 44),
            BVNodeCount = ReadInt(blob, 48),
            OffMeshConCount = ReadInt(blob, 52),
            OffMeshBase = ReadInt(blob, 56),
            WalkableHeight = ReadFloat(blob, 60),
            WalkableRadius = ReadFloat(blob, 64),
            WalkableClimb = ReadFloat(blob, 68),
            BMin = ReadFloats(blob, 72, 3),
            BMax = ReadFloats(blob, 84, 3),
            TileRef = tileRef,
            BVQuantFactor = ReadFloat(blob, 96),
        };
        // Must precede Measure, where a negative count could cancel out a positive one and still
        // give a matching total.
        if (h.PolyCount < 0 || h.VertCount < 0 || h.MaxLinkCount < 0 || h.DetailMeshCount < 0 || h.DetailVertCount < 0 ||
            h.DetailTriCount < 0 || h.BVNodeCount < 0 || h.OffMeshConCount < 0)
        {
            throw new InvalidDataException("Navigation tile data has a negative count in its header");
        }

        var s = Measure(h.VertCount, h.PolyCount, h.MaxLinkCount, h.DetailMeshCount, h.DetailVertCount,
            h.DetailTriCount, h.BVNodeCount, h.OffMeshConCount);
        // Demands an exact match before anything is allocated, so a header with absurd counts
        // fails here instead of asking for huge arrays. It also keeps each section inside the
        // blob, and products such as 3 * VertCount inside an int.
        if (s.Total != blob.Length)
        {
            throw new InvalidDataException("Navigation tile data of " + blob.Length + " bytes, its header describes " + s.Total);
        }

        var tile = new NavMeshBuilder
        {
            Header = h,
            NavVerts = ReadFloats(blob, (int)s.Verts, 3 * h.VertCount),
            NavPolys = new Poly[h.PolyCount],
            NavLinks = new Link[h.MaxLinkCount],
            NavDMeshes = new PolyDetail[h.DetailMeshCount],
            NavDVerts = ReadFloats(blob, (int)s.DetailVerts, 3 * h.DetailVertCount),
            NavDTris = new short[4 * h.DetailTriCount],
            NavBvTree = new BVNode[h.BVNodeCount],
            OffMeshCons = new OffMeshConnection[h.OffMeshConCount],
        };

        for (var i = 0; i < h.PolyCount; i++)
        {
            var at = (int)s.Polys + i * PolySize;
            // The loop below only fills elements, so a new Poly must already have its Verts and
            // Neis arrays; the same goes for BVNode's bounds.
            var p = new Poly
            {
                FirstLink = ReadUInt(blob, at),
                Flags = ReadUShort(blob, at + 28),
                VertCount = blob[at + 30],
                _areaAndType = blob[at + 31],
            };
            for (var k = 0; k < VertsPerPolygon; k++)
            {
                p.Verts[k] = ReadUShort(blob, at + 4 + 2 * k);
                p.Neis[k] = ReadUShort(blob, at + 16 + 2 * k);
            }

            tile.NavPolys[i] = p;
        }

        // Links are kept for the stored form only; Assemble does not write them back.
        for (var i = 0; i < h.MaxLinkCount; i++)
        {
            var at = (int)s.Links + i * LinkSize;
            tile.NavLinks[i] = new Link
            {
                Ref = ReadUInt(blob, at),
                Next = ReadUInt(blob, at + 4),
                Edge = blob[at + 8],
                Side = blob[at + 9],
                BMin = blob[at + 10],
                BMax = blob[at + 11],
            };
        }

        for (var i = 0; i < h.DetailMeshCount; i++)
        {
            var at = (int)s.DetailMeshes + i * PolyDetailSize;
            tile.NavDMeshes[i] = new PolyDetail
            {
                VertBase = ReadUInt(blob, at),
                TriBase = ReadUInt(blob, at + 4),
                VertCount = blob[at + 8],
                TriCount = blob[at + 9],
            };
        }

        for (var i = 0; i < 4 * h.DetailTriCount; i++)
        {
            // Widens an unsigned byte into a short, so 255 stays 255 and passes the validator's 0
            // to 255 range on the way back.
            tile.NavDTris[i] = blob[(int)s.DetailTris + i];
        }

        for (var i = 0; i < h.BVNodeCount; i++)
        {
            var at = (int)s.BvTree + i * BVNodeSize;
            var n = new BVNode { I = ReadInt(blob, at + 12) };
            for (var k = 0; k < 3; k++)
            {
                n.BMin[k] = ReadUShort(blob, at + 2 * k);
                n.BMax[k] = ReadUShort(blob, at + 6 + 2 * k);
            }

            tile.NavBvTree[i] = n;
        }

        for (var i = 0; i < h.OffMeshConCount; i++)
        {
            var at = (int)s.OffMeshCons + i * OffMeshConnectionSize;
            tile.OffMeshCons[i] = new OffMeshConnection
            {
                Pos = ReadFloats(blob, at, 6),
                Rad = ReadFloat(blob, at + 24),
                Poly = ReadUShort(blob, at + 28),
                Flags = blob[at + 30],
                Side = blob[at + 31],
                UserId = ReadUInt(blob, at + 32),
            };
        }

        return tile;
    }

    /// <summary>The library's magic and version as written in a blob's header.</summary>
    public static (int Magic, int Version) ReadMagic(ReadOnlySpan<byte> blob) => (ReadInt(blob, 0), ReadInt(blob, 4));

    /// <summary>
    /// Rounds up to a multiple of 4: 10 becomes 12 and 12 stays 12. Every record size above is
    /// already such a multiple, so it only changes a result if one of them changes.
    /// </summary>
    private static long Align4(long x) => (x + 3) & ~3L;

    /// <summary>
    /// This and the helpers below fix the byte order whatever the machine's own, and throw if the
    /// span ends before the value does.
    /// </summary>
    private static void WriteInt(Span<byte> s, int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);

    private static void WriteUInt(Span<byte> s, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(s[at..], v);

    private static void WriteUShort(Span<byte> s, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(s[at..], v);

    private static void WriteFloat(Span<byte> s, int at, float v) => BinaryPrimitives.WriteSingleLittleEndian(s[at..], v);

    /// <summary>
    /// Writes the first count values back to back; values may be null when count is 0.
    /// </summary>
    private static void WriteFloats(Span<byte> s, int at, float[] values, int count)
    {
        for (var i = 0; i < count; i++)
        {
            WriteFloat(s, at + 4 * i, values[i]);
        }
    }

    private static int ReadInt(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt32LittleEndian(s[at..]);

    private static uint ReadUInt(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);

    private static ushort ReadUShort(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);

    private static float ReadFloat(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadSingleLittleEndian(s[at..]);

    /// <summary>
    /// Copies into a new array, so the tile does not depend on the blob afterwards; count 0 gives
    /// an empty array, not null.
    /// </summary>
    private static float[] ReadFloats(ReadOnlySpan<byte> s, int at, int count)
    {
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = ReadFloat(s, at + 4 * i);
        }

        return values;
    }
}
