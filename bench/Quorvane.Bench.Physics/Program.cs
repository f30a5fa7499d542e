// Raycasts through the engine's collider tree against plain loops over the same colliders, in one run:
// the scan (each collider's cached world box, then its shape test, as a query without the tree would
// do) and the public per-collider Collider.Raycast called in a loop.
//   dotnet run -c Release --project bench/Quorvane.Bench.Physics [-- rays colliders]
using System.Diagnostics;
using Quorvane.Engine;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;
using Physics = Quorvane.Engine.Physics.Physics;

int rayCount = args.Length > 0 ? int.Parse(args[0]) : 100_000;
int colliderCount = args.Length > 1 ? int.Parse(args[1]) : 1_000;

using EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, LogFile = "" });
// The seed is fixed and Next draws the scene and then the rays from this one generator, so a given
// pair of counts repeats the same layout. Adding or reordering a Next call shifts every later
// value and makes timings incomparable with earlier runs.
var random = new System.Random(20240611);
var colliders = new List<Collider>(colliderCount);
var movers = new List<Transform>();
var moverStarts = new List<Vector3>();
Mesh rock = Rock();
for (int i = 0; i < colliderCount; i++)
{
    // Every fourth collider goes on layer 10, which the one-layer row selects with 1 << 10.
    // Multiples of 4 are even, so i % 10 is never 9 for them and that layer holds boxes, capsules
    // and spheres but no meshes.
    var o = new SceneObject("c" + i) { layer = i % 4 == 0 ? 10 : 0 };
    o.transform.position = new Vector3(Next(-200, 200), Next(0, 6), Next(-200, 200));
    o.transform.rotation = Quaternion.Euler(0, Next(0, 360), 0);
    // The shapes repeat in tens: four boxes, three capsules, two spheres, one mesh. The default
    // 1,000 colliders thus give 300 capsules, the number written in the label of the moving row.
    switch (i % 10)
    {
        case 0: case 1: case 2: case 3:
            o.AddComponent<BoxCollider>().size = new Vector3(Next(1, 8), Next(1, 10), Next(1, 8));
            break;
        case 4: case 5: case 6:
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.radius = 0.4f;
            capsule.height = 1.8f;
            movers.Add(o.transform);
            // Kept so that Move(0) can put the capsules back before each moving run.
            moverStarts.Add(o.transform.position);
            break;
        case 7: case 8:
            o.AddComponent<SphereCollider>().radius = Next(0.5f, 3f);
            break;
        default:
            o.AddComponent<MeshCollider>().sharedMesh = rock;
            o.transform.localScale = new Vector3(Next(1, 4), Next(1, 4), Next(1, 4));
            break;
    }
    colliders.Add(o.GetComponent<Collider>());
}

var rays = new (Vector3 Origin, Vector3 Direction)[rayCount];
for (int i = 0; i < rayCount; i++)
{
    var origin = new Vector3(Next(-200, 200), Next(0.5f, 8f), Next(-200, 200));
    var direction = new Vector3(Next(-1, 1), Next(-0.3f, 0.1f), Next(-1, 1));
    rays[i] = (origin, direction);
}

Console.WriteLine($"{colliderCount} colliders (boxes, capsules, spheres, 64-triangle meshes), {rayCount} rays, best of 3 runs each");
foreach ((string what, float reach, int mask, bool moving) in new[]
{
    ("rays of 50, every layer", 50f, Physics.AllLayers, false),
    ("unbounded rays, every layer", float.PositiveInfinity, Physics.AllLayers, false),
    ("rays of 50 against one layer", 50f, 1 << 10, false),
    ("rays of 50, 300 capsules moved every 1000 rays", 50f, Physics.AllLayers, true),
})
{
    double tree = Best(() => RunTree(reach, mask, moving), out int treeHits);
    double scan = Best(() => RunScan(reach, mask, moving), out int scanHits);
    double loop = Best(() => RunLoop(reach, mask, moving), out int loopHits);
    // Runs after the timings, on the scene as the last run left it; in the moving row that is the
    // layout after the final Move.
    int mismatches = Compare(reach, mask);
    // The times are in milliseconds, hence the factor 1000: 100,000 rays in 50 ms print as
    // 2,000,000 rays/s. A ratio above 1 means the tree was faster.
    Console.WriteLine($"{what,-48} tree {tree,7:F1} ms ({rayCount / tree * 1000,9:N0} rays/s)  scan {scan,7:F1} ms ({scan / tree,5:F1}x)  " +
                      $"Collider.Raycast loop {loop,7:F1} ms ({loop / tree,5:F1}x)  hits {treeHits}/{scanHits}/{loopHits}  differing {mismatches}");
}
return 0;

int RunTree(float reach, int mask, bool moving)
{
    int hits = 0;
    for (int i = 0; i < rays.Length; i++)
    {
        // Moves happen inside the timed run, so their cost and whatever updating they cause count
        // in the result. RunScan and RunLoop move at the same ray indices, which keeps the three
        // hit counts comparable.
        if (moving && i % 1000 == 0) Move(i);
        if (Physics.Raycast(rays[i].Origin, rays[i].Direction, out _, reach, mask)) hits++;
    }
    return hits;
}

int RunScan(float reach, int mask, bool moving)
{
    int hits = 0;
    var all = new List<Collider>(colliders.Count);
    for (int i = 0; i < rays.Length; i++)
    {
        if (moving && i % 1000 == 0) Move(i);
        // Scan reads the cached m_worldBox of each collider directly, so the sync has to come
        // after Move and before the scan.
        PhysicsWorld.Sync();
        // Without movement the list is filled once, at the first ray. With movement it is refilled
        // for each ray, and that time is part of the scan figure.
        if (i == 0 || moving) 
        {
            all.Clear();
            PhysicsWorld.Tree.All(all);
        }
        if (Scan(all, rays[i].Origin, rays[i].Direction, reach, mask)) hits++;
    }
    return hits;
}

static bool Scan(List<Collider> all, Vector3 origin, Vector3 direction, float reach, int mask)
{
    Vector3 d = direction.normalized;
    var ray = new RayBoxQuery(origin, d);
    Collider best = null;
    // The limit shrinks with each accepted hit: after one at 8, boxes and shapes are tested
    // against 8 instead of the full reach. It may start at infinity for the unbounded row.
    float distance = reach;
    foreach (Collider c in all)
    {
        if (!ray.Enters(c.m_worldBox, distance, out _) || (mask & (1 << c.sceneObject.layer)) == 0) continue;
        if (c.RaycastShape(origin, d, distance, out float t, out _))
        {
            best = c;
            distance = t;
        }
    }
    return best != null;
}

int RunLoop(float reach, int mask, bool moving)
{
    int hits = 0;
    for (int i = 0; i < rays.Length; i++)
    {
        if (moving && i % 1000 == 0) Move(i);
        if (Loop(rays[i].Origin, rays[i].Direction, reach, mask, out _) != null) hits++;
    }
    return hits;
}

// Finds the nearest hit by passing the best distance so far as the next limit. On a miss it
// returns null and leaves distance equal to reach. Of two hits at the same distance the collider
// earlier in the list stays, since a later one must be strictly nearer.
Collider Loop(Vector3 origin, Vector3 direction, float reach, int mask, out float distance)
{
    var ray = new Ray(origin, direction);
    Collider best = null;
    distance = reach;
    foreach (Collider c in colliders)
    {
        if ((mask & (1 << c.sceneObject.layer)) == 0) continue;
        if (c.Raycast(ray, out RaycastHit hit, distance) && (best == null || hit.distance < distance))
        {
            best = c;
            distance = hit.distance;
        }
    }
    return best;
}

// Checks one ray in ten against Loop. A ray differs when just one side hits, when the colliders
// are not the same, or when the distances are too far apart. The tolerance is relative with a
// floor: 1e-5 up to distance 1, 5e-4 at distance 50.
int Compare(float reach, int mask)
{
    int differing = 0;
    for (int i = 0; i < rays.Length; i += 10)
    {
        bool hit = Physics.Raycast(rays[i].Origin, rays[i].Direction, out RaycastHit h, reach, mask);
        Collider best = Loop(rays[i].Origin, rays[i].Direction, reach, mask, out float d);
        if (hit != (best != null) || (hit && (h.collider != best || MathF.Abs(h.distance - d) > 1e-5f * MathF.Max(1f, d)))) { differing++; if (Environment.GetEnvironmentVariable("QV_BENCH_DEBUG") != null) Console.WriteLine($"  {i}: tree {(hit ? h.collider.name + " " + h.collider.GetType().Name + " " + h.distance : "-")} loop {(best != null ? best.name + " " + best.GetType().Name + " " + d : "-")}"); }
    }
    return differing;
}

// Shifts each capsule by up to half a unit along x and z, with the ray index as seed. Seed 0 first
// restores the starting positions, so runs that begin at ray 0 replay identical movement and can
// be compared.
void Move(int seed)
{
    if (seed == 0)
    {
        for (int i = 0; i < movers.Count; i++) movers[i].position = moverStarts[i];
    }
    var r = new System.Random(seed);
    foreach (Transform t in movers) t.position += new Vector3((float)r.NextDouble() - 0.5f, 0, (float)r.NextDouble() - 0.5f);
}

// The first run is an untimed warm-up. The result is the hit count of the last run, while the time
// returned is the shortest of the three.
double Best(Func<int> run, out int result)
{
    result = run();
    double best = double.MaxValue;
    for (int k = 0; k < 3; k++)
    {
        var watch = Stopwatch.StartNew();
        result = run();
        best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
    }
    return best;
}

float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);

// A lumpy closed shape of 64 triangles around the origin.
static Mesh Rock()
{
    // The count comes from 8 triangles at the bottom, 3 bands of 8 quads with 2 triangles each,
    // and 8 at the top: 8 + 48 + 8 = 64. There are 34 vertices: the bottom at 0, rings at 1 to 32,
    // the top at 33.
    const int around = 8, rings = 4;
    var vertices = new List<Vector3> { new(0, -1, 0) };
    for (int r = 1; r <= rings; r++)
    {
        // Dividing by rings + 1 keeps the rings off the poles: they lie at -54, -18, 18 and 54
        // degrees.
        float lat = MathF.PI * r / (rings + 1) - MathF.PI / 2;
        for (int a = 0; a < around; a++)
        {
            float lon = 2 * MathF.PI * a / around;
            float bump = 0.8f + 0.2f * ((a + r) % 3);
            vertices.Add(new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * bump);
        }
    }
    vertices.Add(new Vector3(0, 1, 0));
    var triangles = new List<int>();
    for (int a = 0; a < around; a++) triangles.AddRange(new[] { 0, 1 + (a + 1) % around, 1 + a });
    for (int r = 0; r < rings - 1; r++)
    {
        for (int a = 0; a < around; a++)
        {
            // The modulo closes the ring: for r = 0 and a = 7, p is 8 and q wraps to 1, not 9,
            // which belongs to the next ring.
            int p = 1 + r * around + a, q = 1 + r * around + (a + 1) % around;
            triangles.AddRange(new[] { p, q, p + around, q, q + around, p + around });
        }
    }
    int top = vertices.Count - 1, last = 1 + (rings - 1) * around;
    for (int a = 0; a < around; a++) triangles.AddRange(new[] { last + a, last + (a + 1) % around, top });
    var mesh = new Mesh { name = "rock" };
    mesh.vertices = vertices.ToArray();
    mesh.triangles = triangles.ToArray();
    return mesh;
}
