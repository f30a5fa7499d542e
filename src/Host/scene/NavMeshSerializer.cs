using Quorvane.Engine.Assets;

/// <summary>
/// The stored navigation mesh of a scene: Detour's mesh parameters and one stored tile per slot
/// (index = slot; an empty slot is null or a record at its defaults). Kept as a data asset in
/// bundles, or as the same object in JSON by field names inside a text asset.
/// </summary>
public class NavMeshSerializer : DataAsset
{
    /// <summary>The mesh parameters.</summary>
    public NavMeshParams Param;

    /// <summary>One entry per tile slot of the mesh.</summary>
    public NavMeshBuilder[] NavMeshBuilders;

    /// <summary>An empty stored mesh: no parameters, no tiles.</summary>
    public NavMeshSerializer()
    {
    }

    /// <summary>The stored form of <paramref name="mesh"/> (see <see cref="Decompose"/>).</summary>
    public NavMeshSerializer(DetourNavMesh mesh)
    {
        Decompose(mesh);
    }

    /// <summary>
    /// Takes the parameters of <paramref name="mesh"/> and the tile data of each of its slots
    /// (links as the mesh built them); slots without a tile stay null.
    /// </summary>
    public void Decompose(DetourNavMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var (param, tiles) = NavMeshAssembler.Take(mesh);
        Param = param;
        NavMeshBuilders = tiles;
    }

    /// <summary>
    /// A new Detour mesh built from the stored parameters with every stored tile added in slot
    /// order; the caller owns it. Tiles of another magic or version, or a place already taken, are
    /// left out with a warning.
    /// </summary>
    /// <exception cref="InvalidDataException">No <see cref="Param"/> or <see cref="NavMeshBuilders"/>, or a malformed tile: nothing is built.</exception>
    public DetourNavMesh Reconstitute() => NavMeshAssembler.Build(Param, NavMeshBuilders);
}
