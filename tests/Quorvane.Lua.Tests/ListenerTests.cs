/*
 * Counts the references that script functions hold while they are attached to host events and
 * delegate fields. A test takes lua.ReferenceCount as a baseline, attaches functions, detaches
 * them by removal, reassignment or destruction of the owner, and expects the baseline back. The
 * hits counter in Lua shows which functions really ran. A baseline has to be taken after the
 * objects and cached functions the test keeps, or their own references would look like a leak.
 */
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Lua.Generated;
using Quorvane.Lua.Tests.Bound;

namespace Quorvane.Lua.Tests;

/// <summary>Script functions added to and removed from host stores, as views add them while they open and close.</summary>
[Collection(EngineCollection.Name)]
public sealed class ListenerTests : IDisposable
{
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { ConsoleLog = false, LogFile = "" });
    private readonly LuaState lua = new();

    /// <summary>
    /// The bindings are in place before Start and before any script uses UIEvent, Widget or Panel.
    /// </summary>
    public ListenerTests()
    {
        LuaBinder.Bind(lua);
        lua.Start();
    }

    /// <summary>
    /// The state goes first, while the engine objects its functions are attached to still exist.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    // No collection runs between the cycles: what the removals free is freed by the removals.
    [Theory]
    [InlineData("local f = function() hits = hits + 1 end ev:AddListener(f) ev:RemoveListener(f)")]
    [InlineData("local f = function() hits = hits + 1 end ev:AddListener(f) ev:AddListener(f) ev:RemoveListener(f)")]
    [InlineData("local f = function() hits = hits + 1 end ev:AddListener(f) ev:RemoveAllListeners()")]
    [InlineData("ev:AddListener(kept) ev:RemoveListener(kept)")]
    public void RemovedListenersAreGoneAndGiveTheirReferencesBack(string cycle)
    {
        var ev = new UIEvent();
        lua["ev"] = ev;
        lua.DoString("hits = 0 kept = function() hits = hits + 1 end");
        int baseline = lua.ReferenceCount;
        // All cycles run inside one chunk here; below, the same text runs as a function that the
        // host enters 1000 times. Looking that function up adds references of its own, so the
        // second loop has its own baseline.
        lua.DoString($"for i = 1, 1000 do {cycle} end");
        Assert.Equal(baseline, lua.ReferenceCount);
        lua.DoString("function cycle() " + cycle + " end");
        using (LuaFunction one = lua.GetFunction("cycle"))
        {
            int cached = lua.ReferenceCount;
            for (int i = 0; i < 1000; i++)
                one.Invoke();
            Assert.Equal(cached, lua.ReferenceCount);
        }

        lua.DoString("ev:AddListener(kept)");
        ev.Invoke();
        // Only the listener just added may fire. One left over from a cycle would raise hits above
        // 1; in the second case this also shows that one RemoveListener undoes both adds.
        Assert.Equal(1.0, lua["hits"]);
    }

    [Fact]
    public void TheSameFunctionGivesEqualDelegates()
    {
        var ev = new UIEvent();
        lua["ev"] = ev;
        lua.DoString("hits = 0 f = function() hits = hits + 1 end ev:AddListener(f) ev:AddListener(function() hits = hits + 10 end)");
        using var f = (LuaFunction)lua["f"];
        // This delegate is built apart from the one the binding made for AddListener.
        // RemoveListener finds it because delegates over the same Lua function compare equal.
        Action again = LuaDelegates.Create<Action>(f);
        ev.RemoveListener(again);
        ev.Invoke();
        // f would add 1 and the anonymous function adds 10, so exactly 10 means that f is gone and
        // the other stayed.
        Assert.Equal(10.0, lua["hits"]);
        Assert.Equal(new object[] { true }, lua.DoString("local w = { } w.k = f return rawequal(w.k, f)"));
    }

    [Fact]
    public void ADelegateFieldLetsGoOfWhatItHeldWhenReassignedOrSubtracted()
    {
        var w = new Widget();
        lua["w"] = w;
        // Each call of set makes a new closure over i, so an assignment displaces a different
        // function and cannot pass by reusing the old one.
        lua.DoString("last = nil function set(i) w.onText = function(s) last = s .. i end end");
        using (LuaFunction set = lua.GetFunction("set"))
        {
            int baseline = lua.ReferenceCount;
            set.Invoke(0);
            Assert.Equal(baseline + 1, lua.ReferenceCount);
            for (int i = 1; i <= 1000; i++)
                set.Invoke(i);
            // After 1000 replacements one reference is held, the current closure's. Firing then
            // gives "x" .. 1000, which proves it is the last one.
            Assert.Equal(baseline + 1, lua.ReferenceCount);
            w.Fire("x");
            Assert.Equal("x1000", lua["last"]);
            lua.DoString("w.onText = nil");
            Assert.Equal(baseline, lua.ReferenceCount);

            // The host takes the script's function away with -=, as C# code does with an event
            // handler. Nothing reports that, so the collector frees the function.
            SubtractTheScriptsFunction(w);
            Assert.Null(w.onText);
            // The global would keep the Lua function alive by itself, so it is cleared before the
            // collection.
            lua.DoString("f = nil");
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.Collect();
            Assert.Equal(baseline, lua.ReferenceCount);
        }
    }

    /// <summary>
    /// Inlining is off so that the delegates and the held function live in a frame that has ended
    /// before GC.Collect. Inlined, they might still count as live in the caller and the reference
    /// would not be freed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void SubtractTheScriptsFunction(Widget w)
    {
        lua.DoString("f = function(s) last = s end w.onText = f");
        using var held = (LuaFunction)lua["f"];
        // The subtraction removes an equal delegate, not the same instance, and leaves the field
        // null because it was the only one.
        w.onText -= LuaDelegates.Create<TextHandler>(held);
    }

    [Fact]
    public void DestroyingTheOwnerLetsGoOfItsListeners()
    {
        var panels = new SceneObject("Panels");
        // Two functions are attached per panel, one to an event and one to a plain delegate field,
        // so both kinds must be let go when the owner dies.
        lua.DoString("hits = 0 function show(p) p.opened:AddListener(function() hits = hits + 1 end) p.closed = function() hits = hits + 100 end end");
        using LuaFunction show = lua.GetFunction("show");
        int baseline = lua.ReferenceCount;
        for (int i = 0; i < 100; i++)
        {
            var node = new SceneObject("Panel");
            node.transform.SetParent(panels.transform, false);
            Panel p = node.AddComponent<Panel>();
            show.Invoke(p);
            p.Open();
            Assert.True(lua.ReferenceCount > baseline);
            // Even rounds destroy the whole node, odd rounds just the Panel component; either way
            // the count must return at once, with no collection.
            if (i % 2 == 0)
                Quorvane.Engine.Object.DestroyNow(node);
            else
                Quorvane.Engine.Object.DestroyNow(p);
            Assert.Equal(baseline, lua.ReferenceCount);
        }
        // 100 panels opened once give 100. The closed handler adds 100 per call, so destroying a
        // panel must not have run it.
        Assert.Equal(100.0, lua["hits"]);
    }

    [Fact]
    public void ADelegateHandedWhereNothingReportsStaysUntilTheCollectorFreesIt()
    {
        var w = new Widget();
        lua["w"] = w;
        lua.DoString("ev = UIEvent.New() f = function() end");
        int baseline = lua.ReferenceCount;
        // A function passed to a host method that keeps it without reporting is not released by a
        // later removal elsewhere: the host may still call it.
        lua.DoString("w.format = function(v) return 'f' .. v end");
        // Reading w.format into g and then removing an unrelated listener must not release the
        // function the widget still holds; the next line calls it through the host.
        lua.DoString("local g = w.format ev:AddListener(f) ev:RemoveListener(f)");
        Assert.Equal("f7", w.Format(7));
        lua.DoString("w.format = nil");
        // Setting the field to nil gives the reference back right away: no collection runs before
        // the count is compared.
        Assert.Equal(baseline, lua.ReferenceCount);
    }
}
