/*
 * Checks through small Lua scripts that bound engine types can be called and their results read
 * back in C#. The constructor defines the layers, binds the types and starts the Lua state; a test
 * then lets a script build, query or drive objects and compares the returned array by position.
 * Where time matters, host.RunFrames moves it on between two scripts. The order of a script's
 * return list and of the expected values must therefore change together.
 */
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Physics;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Physics, animation and particles as the scripts reach them, on the real LuaJIT with the host's bindings.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsAnimationBindingTests : IDisposable
{
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { Headless = true, LogFile = "" });
    private readonly LuaState lua = new();

    public PhysicsAnimationBindingTests()
    {
        // Defines the layer names the scripts look up, such as BlockView, which is expected at 10.
        ProjectLayers.Define();
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        // Reverse order of creation: the Lua state goes while the engine its objects belong to
        // still exists.
        lua.Dispose();
        host.Dispose();
    }

    private static T Add<T>(string name, Vector3 at, int layer = 0)
        where T : Component
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        return o.AddComponent<T>();
    }

    [Fact]
    public void ScriptsCastRaysAndReadTheirHits()
    {
        // Centred at z = 10 and 2 deep, so the front face is at 9, the distance and hit point
        // expected of the masked ray.
        Add<BoxCollider>("wall", new Vector3(0, 0, 10), 10).size = new Vector3(4, 4, 2);
        // Stands nearer than the wall but on layer 0, so the masked ray passes it. The line to z =
        // 4 stops short of it, and the overlap sphere, from 5.4 to 6.6, touches it but not the
        // wall.
        Add<SphereCollider>("ball", new Vector3(0, 0, 5));
        object[] r = lua.DoString(@"
            local mask = LayerMask.GetMask('BlockView')
            local o, d = Vector3.New(0, 0, 0), Vector3.New(0, 0, 1)
            local any = Physics.Raycast(o, d)
            local ok, hit = Physics.Raycast(o, d, 100, mask)
            local none = Physics.Raycast(o, d, 0)
            local all = Physics.RaycastAll(o, d, 100)
            local line = Physics.Linecast(o, Vector3.New(0, 0, 4))
            local near = Physics.OverlapSphere(Vector3.New(0, 0, 6), 0.6)
            return any, ok, hit.distance, hit.collider.name, hit.point.z, #all, all[1].collider.name, line, #near,
                   LayerMask.NameToLayer('BlockView'), LayerMask.NameToLayer('Nothing'), Physics.queriesHitTriggers");
        // Lua numbers come back as doubles, so counts and layer numbers are written 2.0 and 10.0;
        // an unknown layer name is -1. The nearer ball is the first of the two hits, at Lua index
        // 1.
        Assert.Equal(new object[] { true, true, 9.0, "wall", 9.0, 2.0, "ball", false, 1.0, 10.0, -1.0, true }, r);
    }

    [Fact]
    public void ScriptsPlayClipsDriveAnimatorsAndReadParticles()
    {
        var clip = new AnimationClip { name = "rise" };
        // Rises 2 units in 1 s; at half speed, ten frames of 0.1 s bring it to 0.5 s and a height
        // of 1.
        clip.SetCurve("", typeof(Transform), "localPosition.y", KeyframeCurve.Linear(0f, 0f, 1f, 2f));
        LegacyAnimation anim = Add<LegacyAnimation>("lift", Vector3.zero);
        // Set so that the script's Play, not the component, starts the clip.
        anim.playAutomatically = false;
        anim.clip = clip;
        var controller = new AnimatorController { name = "c" };
        controller.AddParameter("go", AnimatorParameterType.Trigger);
        controller.AddState("Idle");
        controller.AddState("Run");
        controller.AddTransition("Idle", "Run").AddCondition(AnimatorConditionMode.If, 0, "go");
        Animator animator = Add<Animator>("runner", Vector3.zero);
        animator.runtimeAnimatorController = controller;
        ParticleSystem ps = Add<ParticleSystem>("fx", Vector3.zero);
        lua.SetGlobal("anim", anim);
        lua.SetGlobal("animator", animator);
        lua.SetGlobal("ps", ps);

        lua.DoString(@"
            assert(anim:Play('rise'))
            local s = anim:GetState('rise')
            s.speed = 0.5
            animator:SetTrigger('go')
            ps.main.simulationSpeed = 2
            ps.main.startLifetimeMultiplier = 3
            ps.emission.rateOverTimeMultiplier = 20");
        host.RunFrames(10, 0.1f);
        // The state is fetched anew because the first chunk's local s ended with that chunk.
        object[] r = lua.DoString(@"
            local s = anim:GetState('rise')
            return anim:IsPlaying('rise'), s.time, s.length, anim.transform.localPosition.y,
                   animator:GetCurrentStateInfo(0):IsName('Run'), ps.particleCount, ps.isPlaying, ps.main.duration");
        Assert.Equal(true, r[0]);
        Assert.Equal(0.5, (double)r[1], 4);
        Assert.Equal(1.0, r[2]);
        Assert.Equal(1.0, (double)r[3], 4);
        Assert.Equal(true, r[4]);
        // 1 s at simulation speed 2 is 2 s of emission at 20 a second: 40 particles, none of them
        // expired yet.
        Assert.Equal(40.0, r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(5.0, r[7]);
    }

    [Fact]
    public void ScriptsSampleAParabolaAndTheConstructorsTakeTwoToFourArguments()
    {
        object[] r = lua.DoString(@"
            local p = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(4, 0, 0))
            local mid = p:GetPosition(1)
            local q = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(4, 0, 0), 3, 4)
            p.time = 5
            p.Count = 7
            local ok = pcall(function() return ParabolaPath.New(Vector3.New(0, 0, 0)) end)
            return p.upTime, p.gravity, p.velocityStart.y, mid.x, mid.y, q.totalTime, p.time, p.position.x, p.Count, ok");
        // Up for 1 s at 6 units a second under -6 gives a height of 6 - 3 = 3, halfway along x at
        // 2. A time written as 5 reads back as 2, the whole flight, while position.x is still 0.
        double[] numbers = { 1, -6, 6, 2, 3, 4, 2, 0, 7 };
        for (int i = 0; i < numbers.Length; i++) Assert.Equal(numbers[i], (double)r[i], 5);
        // One argument is too few, so the constructor raises a Lua error and pcall returns false.
        Assert.Equal(false, r[9]);
    }
}
