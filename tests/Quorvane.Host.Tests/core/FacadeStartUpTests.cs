/*
 * Covers the start of the framework through AppFacade: which managers appear, under which names,
 * and how they are looked up and removed. FrameworkRun prepares the engine and the manager object
 * and, unless told otherwise, sends the start signal. Managers are components on that object and
 * are also registered by name in the facade, so the tests compare both views. AppFacade.Instance
 * and the managers' own instance fields are static, so each test disposes its run and the class
 * stays in the engine collection.
 */
using QV.Host;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class FacadeStartUpTests
{
    [Fact]
    public void StartUpAddsTheSixManagersInOrderEachCreatedAtOnce()
    {
        using var run = new FrameworkRun();
        // Components are listed in the order in which they were added, so this also pins the start
        // order, with LuaManager first and GameManager last.
        Type[] order = run.GameManagerObject.GetComponents<Manager>().Select(m => m.GetType()).ToArray();
        Assert.Equal(new[]
        {
            typeof(LuaManager), typeof(TimerManager), typeof(NetworkManager),
            typeof(ThreadManager), typeof(ObjectPoolManager), typeof(GameManager),
        }, order);

        AppFacade facade = AppFacade.Instance;
        Assert.Same(run.GameManagerObject.GetComponent<LuaManager>(), facade.GetManager<LuaManager>("LuaManager"));
        // The timer is registered as TimeManager, which differs from its type name; a lookup has
        // to use the registered name.
        Assert.Same(run.GameManagerObject.GetComponent<TimerManager>(), facade.GetManager<TimerManager>("TimeManager"));
        Assert.Same(run.GameManagerObject.GetComponent<NetworkManager>(), facade.GetManager<NetworkManager>("NetworkManager"));
        Assert.Same(run.GameManagerObject.GetComponent<ThreadManager>(), facade.GetManager<ThreadManager>("ThreadManager"));
        Assert.Same(run.GameManagerObject.GetComponent<ObjectPoolManager>(), facade.GetManager<ObjectPoolManager>("ObjectPoolManager"));
        Assert.Same(run.GameManagerObject.GetComponent<GameManager>(), facade.GetManager<GameManager>("GameManager"));

        // Creation ran inside the start signal's call: the state is open, the live managers are set.
        Assert.False(run.Lua.isClose());
        Assert.Same(run.Lua, LuaManager.instantiate);
        Assert.Same(facade.GetManager<GameManager>("GameManager"), GameManager.instance);
        Assert.True(facade.IsRunGame());
        // An unregistered name gives null and does not throw.
        Assert.Null(facade.GetManager<Manager>("SoundManager"));
    }

    [Fact]
    public void TheStartCommandRunsOnceAndLeavesTheSocketCommand()
    {
        using var run = new FrameworkRun();
        AppFacade facade = AppFacade.Instance;
        // The start command is gone after its run, while DispatchMessage stays for socket
        // messages.
        Assert.True(facade.HasCommand("DispatchMessage"));
        Assert.False(facade.HasCommand("StartUp"));

        // With no StartUp command left, a second signal finds nothing to execute, so the object
        // still has six managers and one LuaManager.
        facade.StartUp();
        Assert.Single(run.GameManagerObject.GetComponents<LuaManager>());
        Assert.Equal(6, run.GameManagerObject.GetComponents<Manager>().Length);
    }

    [Fact]
    public void AddManagerReturnsTheRegisteredOneAndGetManagerChecksTheType()
    {
        using var run = new FrameworkRun();
        AppFacade facade = AppFacade.Instance;
        // The name is already taken, so the existing component is returned and no second
        // TimerManager is added.
        TimerManager timer = facade.AddManager<TimerManager>("TimeManager");
        Assert.Same(facade.GetManager<TimerManager>("TimeManager"), timer);
        Assert.Single(run.GameManagerObject.GetComponents<TimerManager>());
        // The name decides which object is found and the type argument only casts it, so a wrong
        // type raises an error instead of giving null.
        Assert.Throws<InvalidCastException>(() => facade.GetManager<LuaManager>("TimeManager"));
        Assert.Throws<InvalidCastException>(() => facade.AddManager<LuaManager>("TimeManager"));
    }

    [Fact]
    public void WithoutTheObjectGameManagerTheStartSignalFails()
    {
        using var run = new FrameworkRun(startUp: false);
        // The start signal is held back and the object destroyed at once, so the command runs with
        // no object to put the managers on.
        Object.DestroyNow(run.GameManagerObject);
        Assert.ThrowsAny<Exception>(() => AppFacade.Instance.StartUp());
    }

    [Fact]
    public void RemoveManagerDestroysTheComponent()
    {
        using var run = new FrameworkRun();
        AppFacade facade = AppFacade.Instance;
        ObjectPoolManager pools = facade.GetManager<ObjectPoolManager>("ObjectPoolManager");
        facade.RemoveManager("ObjectPoolManager");
        // One step lets a destruction that waits for the end of the frame take effect. Afterwards
        // the component is dead and its name is free in the facade.
        run.Host.Step();
        Assert.False(Object.Alive(pools));
        Assert.Null(facade.GetManager<ObjectPoolManager>("ObjectPoolManager"));
    }
}
