using System.Diagnostics;
using Quorvane.Bench.Render;
using Quorvane.Bench.Scene;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;
using Debug = Quorvane.Engine.Debug;

// The sample scene's presentation costs in a real window (run under xvfb-run without a display):
// a lit floor, 200 moving characters (body and head) on the "Character" layer, a projector shadow
// over them (caster camera into its R8 texture, receiver pass), a reflecting pool of the mirror
// group and a wall on the occlusion layer faded by the scene camera. Frame time split by pass:
// shadow caster, mirror, the scene camera's own passes (without the mirror nested in it), the
// projector's receiver pass (the scene camera with and without the projector, in turns), the
// update step (crowd and occlusion fade), and the rest of the frame.
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Quorvane.Bench.Scene [-- characters rounds]
int count = args.Length > 0 ? int.Parse(args[0]) : 200;
int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;
using EngineHost host = WindowedBench.Open();
if (host is null) return 1;
ProjectLayers.Define();
Console.WriteLine("GPU: " + DeviceInfo.graphicsDeviceName);

var totals = new Dictionary<string, double>();
int character = LayerMask.NameToLayer(ProjectLayers.Character);
Shader lit = Shader.Find("QV/Model/SimpleLit");

SceneObject Model(string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, int layer = 0)
{
    var o = new SceneObject(name) { layer = layer };
    o.transform.position = at;
    o.transform.localScale = scale;
    o.AddComponent<MeshFilter>().sharedMesh = mesh;
    o.AddComponent<MeshRenderer>().sharedMaterial = material;
    return o;
}

new SceneObject("Sun").AddComponent<Light>().transform.eulerAngles = new Vector3(50, -30, 0);
Model("Floor", PrimitiveMeshes.Plane(40, 8), new Material(lit) { color = new Color(0.7f, 0.7f, 0.68f, 1) }, Vector3.zero, Vector3.one);

// The crowd: 200 characters of two parts, ten materials between them.
var bodyMats = Enumerable.Range(0, 10).Select(i => new Material(lit) { color = new Color(0.3f + 0.07f * i, 0.4f, 0.9f - 0.06f * i, 1) }).ToArray();
Mesh cube = PrimitiveMeshes.Cube(), sphere = PrimitiveMeshes.Sphere();
var characters = new Transform[count];
var centres = new Vector3[count];
var radii = new float[count];
var random = new System.Random(7);
for (int i = 0; i < count; i++)
{
    var root = new SceneObject("Character" + i) { layer = character };
    Model("Body", cube, bodyMats[i % 10], new Vector3(0, 0.8f, 0), new Vector3(0.6f, 1.1f, 0.4f), character).transform.SetParent(root.transform, false);
    Model("Head", sphere, bodyMats[(i + 3) % 10], new Vector3(0, 1.6f, 0), new Vector3(0.45f, 0.45f, 0.45f), character).transform.SetParent(root.transform, false);
    characters[i] = root.transform;
    centres[i] = new Vector3(random.Next(-14, 15), 0, random.Next(-14, 15));
    radii[i] = 1f + (float)random.NextDouble() * 3f;
}
var crowd = new SceneObject("Crowd").AddComponent<Crowd>();
crowd.Characters = characters;
crowd.Centres = centres;
crowd.Radii = radii;

// The scene camera: clock first, so that its interval holds the mirror rendered from its culling.
var main = new SceneObject("Camera");
main.transform.position = new Vector3(0, 14, -22);
main.transform.eulerAngles = new Vector3(32, 0, 0);
var mainCamera = main.AddComponent<Camera>();
mainCamera.farClipPlane = 120;
mainCamera.clearFlags = CameraClearFlags.SolidColor;
mainCamera.backgroundColor = new Color(0.13f, 0.16f, 0.24f, 1);
mainCamera.cullingMask = ~(1 << LayerMask.NameToLayer(ProjectLayers.UI));
PassClock mainClock = main.AddComponent<PassClock>();
mainClock.Pass = "scene camera";
mainClock.Totals = totals;
main.AddComponent<MirrorManager>();

// The shadow: the caster camera and the projector over the crowd's ground, looking down the light.
var shadowObject = new SceneObject("Shadow");
shadowObject.SetActive(false);
shadowObject.transform.position = new Vector3(0, 30, -10);
shadowObject.transform.eulerAngles = new Vector3(70, 0, 0);
var shadowCamera = shadowObject.AddComponent<Camera>();
shadowCamera.orthographicSize = 18;
shadowCamera.farClipPlane = 80;
var projector = shadowObject.AddComponent<Projector>();
projector.orthographicSize = 18;
projector.farClipPlane = 80;
var shadow = shadowObject.AddComponent<ProjectorShadow>();
shadow.layerCaster = 1 << character;
shadow.layerIgnoreReceiver = 1 << character;
shadow.renderTextureSize = new Vector2(1024, 1024);
PassClock shadowClock = shadowObject.AddComponent<PassClock>();
shadowClock.Pass = "shadow caster";
shadowClock.Totals = totals;
shadowObject.SetActive(true);

// The pool: a mirror camera of the group, a plane attached to it, characters and houses reflected.
var mirrorObject = new SceneObject("PoolMirrorCamera");
mirrorObject.AddComponent<Camera>();
var mirror = mirrorObject.AddComponent<MirrorCamera>();
mirror.mirrorWorldPosition = new Vector3(0, 0.03f, -6);
PassClock mirrorClock = mirrorObject.AddComponent<PassClock>();
mirrorClock.Pass = "mirror";
mirrorClock.Totals = totals;
SceneObject pool = Model("Pool", PrimitiveMeshes.Plane(8, 1), new Material(Shader.Find("QV/Scene/MirrorSurface")), new Vector3(0, 0.03f, -6), Vector3.one, 4);
var plane = pool.AddComponent<MirrorPlane>();
plane.mirrorCamera = mirror;

// The wall on the occlusion layer between the camera and the first character's circle, faded by the camera.
SceneObject wall = Model("FadeWall", cube, new Material(Shader.Find("QV/Scene/OcclusionWall")), new Vector3(0, 1.5f, -12.5f),
    new Vector3(12, 3, 0.4f), LayerMask.NameToLayer(ProjectLayers.SceneOcclusionFade));
wall.AddComponent<BoxCollider>();
centres[0] = new Vector3(0, 0, -9);
radii[0] = 1.5f;
main.AddComponent<SceneOcclusionFade>().SetPlayerTran(characters[0]);

// The update step's time, apart from the rest.
long updateStart = 0;
FrameHooks.Add(FrameStep.Update, () => updateStart = Stopwatch.GetTimestamp(), beforeEngine: true);
FrameHooks.Add(FrameStep.Update, () => totals["update (crowd, fade)"] = totals.GetValueOrDefault("update (crowd, fade)") +
    (Stopwatch.GetTimestamp() - updateStart) / (double)Stopwatch.Frequency);

host.RunFrames(2, 1f / 60f);
plane.Attach();
host.RunFrames(60, 1f / 60f);

const int framesPerRound = 150;
var frameWith = new List<double>();
var frameWithout = new List<double>();
var withSplits = new List<Dictionary<string, double>>();
var mainWithout = new List<double>();
for (int r = 0; r < rounds; r++)
{
    foreach (bool withProjector in new[] { true, false })
    {
        projector.enabled = withProjector;
        host.RunFrames(5, 1f / 60f);
        totals.Clear();
        double frame = Timing.PerFrame(framesPerRound, () => host.Step(1f / 60f));
        var split = totals.ToDictionary(kv => kv.Key, kv => kv.Value / framesPerRound);
        if (withProjector)
        {
            frameWith.Add(frame);
            withSplits.Add(split);
        }
        else
        {
            frameWithout.Add(frame);
            mainWithout.Add(split["scene camera"] - split.GetValueOrDefault("mirror"));
        }
    }
}
projector.enabled = true;

double Median(Func<Dictionary<string, double>, double> of) => Timing.Median(withSplits.Select(of).ToList());
double total = Timing.Median(frameWith);
double shadowPass = Median(s => s.GetValueOrDefault("shadow caster"));
double mirrorPass = Median(s => s.GetValueOrDefault("mirror"));
double sceneOwn = Median(s => s["scene camera"] - s.GetValueOrDefault("mirror"));
double receivers = sceneOwn - Timing.Median(mainWithout);
double update = Median(s => s.GetValueOrDefault("update (crowd, fade)"));
double rest = total - shadowPass - mirrorPass - sceneOwn - update;
Console.WriteLine($"{count} moving characters (2 renderers each), projector shadow, mirror pool, fading wall; 1280x720, GPU finished around each pass:");
Console.WriteLine($"  frame                     {total * 1000,7:F2} ms (median of {rounds} rounds of {framesPerRound} frames)");
Console.WriteLine($"  shadow caster camera      {shadowPass * 1000,7:F2} ms  (R8 1024x1024, replacement shader)");
Console.WriteLine($"  mirror camera             {mirrorPass * 1000,7:F2} ms  (512x512, oblique, inverted culling)");
Console.WriteLine($"  scene camera, own passes  {sceneOwn * 1000,7:F2} ms  (of which the projector's receiver pass ~{receivers * 1000:F2} ms)");
Console.WriteLine($"  update (crowd, fade)      {update * 1000,7:F2} ms");
Console.WriteLine($"  rest of the frame         {rest * 1000,7:F2} ms  (pump, late update, GUI, present)");
Console.WriteLine($"  frame without projector   {Timing.Median(frameWithout) * 1000,7:F2} ms");
Console.WriteLine($"  wall faded: {wall.GetComponent<Renderer>().material.IsKeywordEnabled("HOLLOW_ON")}, mirror texture {mirror.mirrorTexture?.width}");
return 0;
