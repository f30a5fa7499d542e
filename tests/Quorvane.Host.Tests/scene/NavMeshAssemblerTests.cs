/*
 * Checks that NavMeshAssembler builds the same mesh from stored records as the native library
 * built for the test scene, and that taking a mesh apart and building it again loses nothing. Each
 * test gets its own NavTestScene, whose native memory is freed in Dispose.
 */
using Quorvane.Engine.Assets;

namespace Quorvane.Host.Tests.Scene;

public sealed class NavMeshAssemblerTests : IDisposable
{
    private readonly NavTestScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AssembledTilesAreByteForByteTheLibrarysOwn()
    {
        using var mesh = NavMeshAssembler.Build(NavSceneRecords.Params(), NavSceneRecords.Tiles(scene));
        Assert.Equal(NavSceneRecords.Slots, mesh.MaxTiles);
        // Counting the occupied slots keeps the loop from passing on a mesh that is empty on both
        // sides.
        var occupied = 0;
        for (var slot = 0; slot < NavSceneRecords.Slots; slot++)
        {
            var expected = scene.Tile(slot);
            var present = mesh.TryGetTile(slot, out var actual, out _);
            Assert.Equal(expected != null, present);
            if (present)
            {
                occupied++;
                // Same input, same slot, same links: the mesh rebuilt every link exactly as the library did.
                Assert.Equal(expected, actual);
            }
        }

        Assert.Equal(6, occupied);
    }

    /// <summary>
    /// Build is given empty records for the unused slots the first time and the nulls returned by
    /// Take the second time, so both forms of an empty slot are covered.
    /// </summary>
    [Fact]
    public void DecomposeThenReconstituteGivesTheSameMeshAndRecords()
    {
        using var first = NavMeshAssembler.Build(NavSceneRecords.Params(), NavSceneRecords.Tiles(scene));
        var (param, tiles) = NavMeshAssembler.Take(first);
        Assert.Equal(NavSceneRecords.Slots, tiles.Length);
        Assert.Null(tiles[6]);
        Assert.Null(tiles[7]);
        Assert.Equal(NavTestScene.Origin, param.Orig);
        Assert.Equal(10f, param.TileWidth);
        Assert.Equal(256, param.MaxPolys);
        Assert.All(tiles.Take(6), t => Assert.Equal((1, 1), (t.Header.Magic, t.Header.Version)));
        // This id is larger than a signed 32-bit integer can hold (2147483647), so it would come
        // back changed if it were narrowed on the way.
        Assert.Equal(4000000000L, tiles[4].Header.UserId);
        Assert.NotEqual(0L, tiles[4].Header.TileRef);

        using var second = NavMeshAssembler.Build(param, tiles);
        var (param2, tiles2) = NavMeshAssembler.Take(second);
        Assert.Equal(JsonFields.ToJson(param), JsonFields.ToJson(param2));
        for (var slot = 0; slot < tiles.Length; slot++)
        {
            // A null tile becomes an empty string, which no serialised tile equals, so a slot
            // filled on one side only fails the test.
            Assert.Equal(tiles[slot] == null ? "" : JsonFields.ToJson(tiles[slot]), tiles2[slot] == null ? "" : JsonFields.ToJson(tiles2[slot]));
        }
    }
}
