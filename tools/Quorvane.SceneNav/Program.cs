/*
 * Turns the command line into a baked mesh file in one pass. Main reads the arguments, has
 * SceneGeometry.Read gather the scene's triangles, passes them to Bake, and writes the result as
 * JSON. Bake lays a grid of square tiles over the geometry's x and z extent and builds them one at
 * a time into a single Detour mesh, which it then copies into its stored form.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;

namespace Quorvane.SceneNav;

/// <summary>
/// Bakes the navigation mesh of a scene template with Recast's tile build and writes it in the stored
/// form the scripts hand to the navigation service (JSON by field names):
/// <c>qvscenenav &lt;template.tpl.json&gt; &lt;mesh folder&gt; -o &lt;out.json&gt; [--agent height,radius,climb]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string template = null, meshes = null, output = null;
        (float Height, float Radius, float Climb) agent = (2f, 0.5f, 0.4f);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so a trailing "-o" falls to the default case
                // and is taken as a path; with output still null, the run then ends in the usage
                // message.
                case "-o" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--agent" when i + 1 < args.Length:
                    // The invariant culture keeps the point as decimal sign on every machine,
                    // since the comma already separates the three numbers.
                    float[] a = args[++i].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                    agent = (a[0], a[1], a[2]);
                    break;
                default:
                    if (template == null) template = args[i];
                    else meshes ??= args[i];
                    break;
            }
        }
        if (template == null || meshes == null || output == null)
        {
            Console.Error.WriteLine("usage: qvscenenav <template.tpl.json> <mesh folder> -o <out.json> [--agent height,radius,climb]");
            return 2;
        }
        InputGeometry geometry = SceneGeometry.Read(template, meshes);
        NavMeshSerializer stored = Bake(geometry, DetourTileConfig.Defaults(agent.Height, agent.Radius, agent.Climb), out int tiles);
        File.WriteAllText(output, JsonFields.ToJson(stored));
        Console.WriteLine(output + ": " + tiles + " tiles over " + geometry.BMin + " .. " + geometry.BMax);
        return 0;
    }

    /// <summary>Every tile over the geometry's bounds, built and stored; tiles that hold nothing stay empty slots.</summary>
    public static NavMeshSerializer Bake(InputGeometry geometry, DetourTileConfig config, out int built)
    {
        float size = config.TileSize * config.CellSize;
        // Rounding up covers a partial last tile: an extent of 2.5 tile widths gives 3. The
        // minimum of 1 keeps a grid when the extent is zero.
        int tx = Math.Max(1, (int)MathF.Ceiling((geometry.BMax.x - geometry.BMin.x) / size));
        int tz = Math.Max(1, (int)MathF.Ceiling((geometry.BMax.z - geometry.BMin.z) / size));
        // Rounds the slot count up to a power of two: 5 by 3 tiles need 15 slots and get 16.
        int slots = 1;
        while (slots < tx * tz) slots <<= 1;
        var p = new DetourNavMeshParams
        {
            OrigX = geometry.BMin.x, OrigY = geometry.BMin.y, OrigZ = geometry.BMin.z,
            TileWidth = size, TileHeight = size, MaxTiles = slots, MaxPolys = 256,
        };
        using DetourNavMesh mesh = DetourNavMesh.Create(p, out uint status);
        if (mesh == null || DetourStatus.Failed(status))
        {
            throw new InvalidOperationException("Detour made no mesh: " + DetourStatus.Describe(status));
        }
        built = 0;
        for (int z = 0; z < tz; z++)
        {
            for (int x = 0; x < tx; x++)
            {
                var min = new Vector3(geometry.BMin.x + x * size, geometry.BMin.y, geometry.BMin.z + z * size);
                var max = new Vector3(geometry.BMin.x + (x + 1) * size, geometry.BMax.y, geometry.BMin.z + (z + 1) * size);
                if (mesh.BuildTile(config, geometry, x, z, min, max, out _)) built++;
            }
        }
        // The stored form must be made here, because the using declaration disposes the mesh on
        // return.
        return new NavMeshSerializer(mesh);
    }
}
