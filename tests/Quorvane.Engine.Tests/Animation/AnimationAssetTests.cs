/*
 * Checks that JSON text for clips, controllers, meshes and templates becomes working engine
 * objects. The constants below are the shared sources: the Lights controller and the Effect
 * template refer to the Spin clip by asset name, and Effect also uses Lights and Plate. Bundle
 * packs the sources into an in-memory bundle, from which the tests load by name; the last test
 * reads the same text from a folder through BuiltinResources. The template test then clones the
 * effect and advances it with Step to see the components run.
 */
using System.Text;
using Quorvane.BundleTool;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Physics;

namespace Quorvane.Engine.Tests.Animation;

using Physics = Quorvane.Engine.Physics.Physics;

/// <summary>Clips and controllers as bundle assets, and the animation, particle and physics components stored in templates.</summary>
public sealed class AnimationAssetTests : HostedTest
{
    /// <summary>
    /// Keys hold time, value and two slopes. The first curve turns the root from 0 to 360 degrees
    /// in one second with flat ends, and its last key gives the clip its length of 1. The third
    /// names an unknown type on purpose, to be dropped with a warning.
    /// </summary>
    private const string Spin = @"{""wrapMode"":""Loop"",""frameRate"":30,""curves"":[
        {""path"":"""",""type"":""Transform"",""property"":""localEulerAngles.y"",""curve"":{""keys"":[[0,0,0,0],[1,360,0,0]]}},
        {""path"":""Lamp"",""type"":""SceneObject"",""property"":""active"",""curve"":{""keys"":[[0,1,0,0]]}},
        {""path"":"""",""type"":""Nothing"",""property"":""x"",""curve"":{""keys"":[[0,1,0,0]]}}]}";

    /// <summary>
    /// Holds deliberate gaps: state Lost names a clip that does not exist, and the second
    /// transition leads to an unknown state. Parameter "level" gives its type as the number 2,
    /// which must read as Bool.
    /// </summary>
    private const string Lights = @"{""defaultState"":""Dark"",
        ""parameters"":[{""name"":""lightani1"",""type"":""Trigger""},{""name"":""level"",""type"":2,""default"":true}],
        ""states"":[{""name"":""Dark""},{""name"":""Flash"",""clip"":""spin"",""speed"":2,""loop"":true},{""name"":""Lost"",""clip"":""gone""}],
        ""transitions"":[{""from"":""Dark"",""to"":""Flash"",""conditions"":[{""mode"":""If"",""parameter"":""lightani1""}]},
                         {""to"":""Nowhere""}]}";

    /// <summary>
    /// The root is on layer 10 and Lamp, with no layer given, on layer 0, so the ray tests can pick
    /// either by mask. The box is a trigger spanning y 0 to 2 above the plate at y 0, and the
    /// kinematic body keeps the effect from falling.
    /// </summary>
    private const string Effect = @"{""template"":1,""root"":0,""objects"":[
        {""id"":0,""name"":""Effect"",""layer"":10,""parent"":-1,""components"":[
            {""id"":1,""type"":""LegacyAnimation"",""fields"":{""clip"":{""$asset"":""spin""},""playAutomatically"":true}},
            {""id"":2,""type"":""Animator"",""fields"":{""runtimeAnimatorController"":{""$asset"":""lights""},""speed"":0.5}},
            {""id"":3,""type"":""ParticleSystem"",""fields"":{""useAutoRandomSeed"":false,
                ""main"":{""duration"":2,""loop"":false,""startLifetime"":{""mode"":1,""constantMin"":0.5,""constant"":1.5},""startDelay"":{""constant"":0.25}},
                ""emission"":{""rateOverTime"":{""constant"":20},""bursts"":[{""time"":0,""count"":3,""cycleCount"":1,""repeatInterval"":0.01,""probability"":1}]},
                ""shape"":{""shapeType"":1,""radius"":0.5}}},
            {""id"":4,""type"":""BoxCollider"",""fields"":{""size"":[2,2,2],""center"":[0,1,0],""isTrigger"":true}},
            {""id"":5,""type"":""MeshCollider"",""fields"":{""sharedMesh"":{""$asset"":""plate""}}},
            {""id"":6,""type"":""Rigidbody"",""fields"":{""isKinematic"":true,""useGravity"":false}}]},
        {""id"":7,""name"":""Lamp"",""parent"":0,""components"":[
            {""id"":8,""type"":""CharacterController"",""fields"":{""radius"":0.25,""height"":1,""slopeLimit"":30}},
            {""id"":9,""type"":""SphereCollider"",""fields"":{""radius"":3}},
            {""id"":10,""type"":""CapsuleCollider"",""fields"":{""direction"":0,""height"":4}}]}]}";

    /// <summary>
    /// A square of side 2 at y = 0, made of two triangles whose corner order makes them face up,
    /// towards the rays cast from above.
    /// </summary>
    private const string Plate = @"{""vertices"":[-1,0,-1, 1,0,-1, 1,0,1, -1,0,1],""submeshes"":[[0,2,1,0,3,2]]}";

    public override void Dispose()
    {
        // Every bundle made here has the name fx/effect, so bundles are unloaded after each test,
        // before the base class cleans up.
        AssetBundle.UnloadAll(true);
        base.Dispose();
    }

    private static AssetBundle Bundle(params (string Name, string Type, string Text, string Ext)[] assets)
    {
        var spec = new BundleSpec("fx/effect");
        foreach (var a in assets) spec.Assets.Add(new BundleAssetSpec(a.Name, a.Type, Encoding.UTF8.GetBytes(a.Text), a.Ext));
        return AssetBundle.LoadFromMemory(BundleWriter.Write(spec));
    }

    [Fact]
    public void ClipsAndControllersLoadFromABundle()
    {
        AssetBundle bundle = Bundle(("spin", "AnimationClip", Spin, ".anim.json"), ("lights", "AnimatorController", Lights, ".controller.json"));

        var clip = bundle.LoadAsset<AnimationClip>("spin");
        Assert.Equal("spin", clip.name);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        Assert.Equal(30f, clip.frameRate);
        Assert.Equal(1f, clip.length);
        // The two valid curves still load; only the unknown one is left out.
        Assert.True(Log.Contains(LogType.Warning, "Nothing.x is left out"));

        var lights = bundle.LoadAsset<AnimatorController>("lights");
        Assert.Equal("Dark", lights.defaultState);
        Assert.Equal(new[] { "Dark", "Flash", "Lost" }, lights.states.Select(s => s.name));
        // The controller finds its clip by asset name in the bundle and must share the instance
        // loaded above, not make a second one.
        Assert.Same(clip, lights.FindState("Flash").clip);
        Assert.Null(lights.FindState("Lost").clip);
        Assert.True(lights.FindState("Flash").loop);
        Assert.Equal(2f, lights.FindState("Flash").speed);
        Assert.True(lights.parameters[1].defaultBool);
        Assert.Equal(AnimatorParameterType.Bool, lights.parameters[1].type);
        // Of the two transitions in the source, the one to Nowhere is dropped and the rest of the
        // controller stays usable.
        Assert.Single(lights.transitions);
        Assert.True(Log.Contains(LogType.Warning, "the clip gone of state Lost is missing"));
        Assert.True(Log.Contains(LogType.Warning, "unknown state Nowhere"));
    }

    /// <summary>
    /// In turn: an array where an object is expected, curves that are not an array, an unknown wrap
    /// mode, a curve without keys, and text that is cut off. Each must give null and a logged error
    /// instead of an exception, unlike an unknown curve type, which costs only that curve.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"curves\":{}}")]
    [InlineData("{\"wrapMode\":\"Sideways\"}")]
    [InlineData("{\"curves\":[{\"type\":\"Transform\",\"property\":\"localScale.x\"}]}")]
    [InlineData("{\"curves\":[")]
    public void ABadClipLoadsAsNothingWithAnError(string text)
    {
        AssetBundle bundle = Bundle(("bad", "AnimationClip", text, ".anim.json"));

        Assert.Null(bundle.LoadAsset<AnimationClip>("bad"));
        Assert.True(Log.Contains(LogType.Error, "bad animation clip"));
    }

    [Fact]
    public void TheComponentsComeFromATemplateAndRunInTheClone()
    {
        // The layer needs its name before LayerMask.GetMask looks up "BlockView" below.
        Layers.Define(10, "BlockView");
        AssetBundle bundle = Bundle(("spin", "AnimationClip", Spin, ".anim.json"), ("lights", "AnimatorController", Lights, ".controller.json"),
            ("plate", "Mesh", Plate, ".mesh.json"), ("Effect", "Template", Effect, ".tpl.json"));
        var template = bundle.LoadAsset<SceneObject>("Effect");
        // Loading a template must not put its colliders into the physics world; only the clone may
        // be hit.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down));

        SceneObject effect = Object.Instantiate(template);
        // No Step comes between this move and the rays below, so the queries have to see the new
        // position at once.
        effect.transform.position = new Vector3(0, 0, 10);

        var box = effect.GetComponent<BoxCollider>();
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector3(2, 2, 2), box.size);
        Assert.True(effect.GetComponent<Rigidbody>().isKinematic);
        Assert.Same(effect.GetComponent<Rigidbody>(), box.attachedRigidbody);
        var controller = effect.transform.Find("Lamp").GetComponent<CharacterController>();
        Assert.Equal(0.25f, controller.radius);
        Assert.Equal(30f, controller.slopeLimit);
        Assert.Equal(0, effect.transform.Find("Lamp").GetComponent<CapsuleCollider>().direction);
        // With triggers ignored the ray passes the box and meets the plate at y = 0, five units
        // below its start at y = 5.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10), Vector3.down, out RaycastHit hit, 10f, LayerMask.GetMask("BlockView"), TriggerMode.Ignore));
        // The lamp's colliders are on layer 0: the plate is the first of the effect's own.
        Assert.IsType<MeshCollider>(hit.collider);
        Assert.Equal(5f, hit.distance, 4);
        // Mask 1 is the bit of layer 0, so only the lamp's colliders count; its sphere of radius 3
        // is the first one met.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10), Vector3.down, out hit, 10f, 1, TriggerMode.Ignore));
        Assert.IsType<SphereCollider>(hit.collider);
        // Now triggers count: the box has its centre at y 1 and a height of 2, so its top is at y
        // 2 and the distance is 5 - 2 = 3.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 5, 10.5f), Vector3.down, out hit, 10f, 1 << 10, TriggerMode.Collide));
        Assert.IsType<BoxCollider>(hit.collider);
        Assert.Equal(3f, hit.distance, 4);

        var ps = effect.GetComponent<ParticleSystem>();
        Assert.Equal(ParticleValueMode.RandomBetween, ps.main.startLifetime.mode);
        // The multiplier of a random range is its upper bound, the "constant" of 1.5, not the
        // minimum of 0.5.
        Assert.Equal(1.5f, ps.main.startLifetimeMultiplier);
        Assert.Equal(20f, ps.emission.rateOverTimeMultiplier);
        Assert.Equal(ParticleShapeType.Sphere, ps.shape.shapeType);
        Assert.True(ps.isPlaying);
        Step(10);
        // 0.2 s: the delay of 0.25 s has not passed.
        Assert.Equal(0, ps.particleCount);
        Step(10);
        // At 0.4 s emission has run for 0.15 s: 20 per second gives 3, plus the burst of 3, so
        // about 6, with one either way for rounding. The shortest lifetime is 0.5 s, so none has
        // died yet.
        Assert.InRange(ps.particleCount, 5, 7);

        var spin = effect.GetComponent<LegacyAnimation>();
        Assert.True(spin.IsPlaying("spin"));
        // 0.4 s into a curve with flat ends: 360 x (3 x 0.4^2 - 2 x 0.4^3).
        Assert.Equal(126.72f, effect.transform.localEulerAngles.y, 2);

        var animator = effect.GetComponent<Animator>();
        Assert.Equal(0.5f, animator.speed);
        // Twenty steps have passed and the state is still the default one, because its only way
        // out waits for the trigger.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Dark"));
        animator.SetTrigger("lightani1");
        Step(1);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Flash"));
    }

    [Fact]
    public void BuiltInResourcesLoadClipsAndControllersByExtension()
    {
        string folder = Directory.CreateTempSubdirectory("qv-anim-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Anim"));
            File.WriteAllText(Path.Combine(folder, "Anim", "spin.anim.json"), Spin);
            // Names in a resource folder include the path, so the controller's reference to "spin"
            // must become "Anim/spin" to be found.
            File.WriteAllText(Path.Combine(folder, "Anim", "lights.controller.json"), Lights.Replace("\"spin\"", "\"Anim/spin\""));
            BuiltinResources.folder = folder;

            // The name carries no extension; the requested type has to lead to .anim.json here and
            // to .controller.json on the next line.
            var clip = BuiltinResources.Load<AnimationClip>("Anim/spin");
            var lights = BuiltinResources.Load<AnimatorController>("Anim/lights");

            Assert.Equal(1f, clip.length);
            Assert.Same(clip, lights.FindState("Flash").clip);
        }
        finally
        {
            // The folder is static and would carry over into other tests, so it is reset even when
            // an assertion fails.
            BuiltinResources.folder = null;
            Directory.Delete(folder, true);
        }
    }
}
