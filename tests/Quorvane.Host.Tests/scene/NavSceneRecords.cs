namespace Quorvane.Host.Tests.Scene;

/// <summary>The test scene's mesh in the stored form, read from the tiles the helper's mesh holds: fresh records on every call.</summary>
internal static class NavSceneRecords
{
    public const int Slots = 8;

    public static NavMeshParams Params() => new()
    {
        Orig = NavTestScene.Origin,
        TileWidth = 10,
        TileHeight = 10,
        MaxTiles = Slots,
        MaxPolys = 256,
    };

    public static NavMeshBuilder[] Tiles(NavTestScene scene)
    {
        var tiles = new NavMeshBuilder[Slots];
        for (var slot = 0; slot < Slots; slot++)
        {
            var blob = scene.Tile(slot);
            tiles[slot] = blob == null ? new NavMeshBuilder() : DetourTileLayout.Read(blob, 0);
        }

        return tiles;
    }
}
