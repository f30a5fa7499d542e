/*
 * Feeds NavMeshAssembler.Build records that are damaged, duplicated or too many, and checks which
 * tiles the mesh holds and what was logged. The log is caught by replacing the global Debug.Sink
 * for the length of each test. Every call to NavSceneRecords.Tiles returns new records, so a test
 * can alter them freely.
 */
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Tiles the mesh leaves out, and parameters it takes with misgivings: each is reported once as a warning and the rest loads.</summary>
[Collection(EngineCollection.Name)]
public sealed class NavMeshLoadWarningsTests : IDisposable
{
    private readonly NavTestScene scene = new();
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the sink that was
    /// active before the test's own replaces it. Dispose must put it back, or later tests would log
    /// into this one.
    /// </summary>
    private readonly ILogSink savedSink = Debug.Sink;

    public NavMeshLoadWarningsTests()
    {
        Debug.Sink = log;
    }

    public void Dispose()
    {
        Debug.Sink = savedSink;
        scene.Dispose();
    }

    [Fact]
    public void EmptySlotsAreSkippedSilently()
    {
        var tiles = NavSceneRecords.Tiles(scene);
        // Slot 6 keeps its empty record while slot 7 becomes null, so both forms of an empty slot
        // must pass without a message.
        tiles[7] = null;
        using var mesh = NavMeshAssembler.Build(NavSceneRecords.Params(), tiles);
        Assert.Equal(6, OccupiedSlots(mesh));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Navigation", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, 1, "magic 2, version 1")]
    [InlineData(1, 2, "magic 1, version 2")]
    public void TileOfAnotherMagicOrVersionIsLeftOut(int magic, int version, string expected)
    {
        var tiles = NavSceneRecords.Tiles(scene);
        (tiles[5].Header.Magic, tiles[5].Header.Version) = (magic, version);
        using var mesh = NavMeshAssembler.Build(NavSceneRecords.Params(), tiles);
        Assert.Equal(5, OccupiedSlots(mesh));
        // The grid is three tiles wide, so slot 5 is the tile at x 2, y 1 (1 * 3 + 2).
        Assert.DoesNotContain(Headers(mesh), h => h.X == 2 && h.Y == 1);
        Assert.True(log.Contains(LogType.Warning, "slot 5 left out: " + expected));
    }

    [Fact]
    public void SecondTileAtTheSamePlaceIsRefused()
    {
        var tiles = NavSceneRecords.Tiles(scene);
        // A second copy of the tile at x 1, y 0 goes into a free slot. The first keeps its place,
        // so the count stays at 6.
        tiles[6] = NavSceneRecords.Tiles(scene)[1];
        using var mesh = NavMeshAssembler.Build(NavSceneRecords.Params(), tiles);
        Assert.Equal(6, OccupiedSlots(mesh));
        Assert.True(log.Contains(LogType.Warning, "slot 6 (x 1, y 0, layer 0) refused by the mesh: failure (tile location already occupied)"));
    }

    [Fact]
    public void TilesBeyondTheSlotsAreRefused()
    {
        var param = NavSceneRecords.Params();
        // Slots 0 to 3 fill the mesh, and the tiles in slots 4 and 5 find no room.
        param.MaxTiles = 4;
        using var mesh = NavMeshAssembler.Build(param, NavSceneRecords.Tiles(scene));
        Assert.Equal(4, OccupiedSlots(mesh));
        Assert.True(log.Contains(LogType.Warning, "slot 4 (x 1, y 1, layer 0) refused by the mesh: failure (out of memory)"));
        Assert.True(log.Contains(LogType.Warning, "slot 5 (x 2, y 1, layer 0) refused"));
    }

    /// <summary>
    /// A 32-bit polygon reference is shared by tile, polygon and salt bits. 4096 tiles and 4096
    /// polygons take 12 bits each, leaving 32 - 12 - 12 = 8 for the salt.
    /// </summary>
    [Fact]
    public void FewSaltBitsAreWarnedAboutAndTheMeshIsUsed()
    {
        var param = NavSceneRecords.Params();
        (param.MaxTiles, param.MaxPolys) = (4096, 4096);
        using var mesh = NavMeshAssembler.Build(param, NavSceneRecords.Tiles(scene));
        Assert.Equal(6, OccupiedSlots(mesh));
        Assert.True(log.Contains(LogType.Warning, "leaves 8 salt bits"));
    }

    private static int OccupiedSlots(DetourNavMesh mesh) => Headers(mesh).Count;

    /// <summary>
    /// Reads the tiles back out of the built mesh, not from the input, so refused tiles are missing
    /// here.
    /// </summary>
    private static List<MeshHeader> Headers(DetourNavMesh mesh) =>
        NavMeshAssembler.Take(mesh).Tiles.Where(t => t != null).Select(t => t.Header).ToList();
}
