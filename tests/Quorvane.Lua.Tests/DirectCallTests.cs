/*
 * Runs members of Gauge and Panel from Lua loops and compares what the script and the host see
 * afterwards. Bound opens a state with the test bindings and can switch the JIT off; Loop wraps a
 * body in 300 passes and returns expressions read after them. Theories fed by Roads run both ways,
 * and the other tests keep the JIT on. Objects go in as Lua globals, so a test can check its own
 * reference against what the script did. Several failure tests also check that the state is left
 * usable.
 */
using Quorvane.Lua.Tests.Bound;

namespace Quorvane.Lua.Tests;

/// <summary>
/// Members that scripts call directly (through the FFI, without the Lua stack) answer and fail as
/// their ordinary entry points do. Each case runs in a loop long enough for the JIT to compile it,
/// so the compiled direct road is what is checked, and once more with the JIT off.
/// </summary>
public class DirectCallTests
{
    /// <summary>
    /// jit.off() without arguments stops compilation for the whole state, so it has to run before
    /// the test's own chunks.
    /// </summary>
    private static LuaState Bound(bool jit)
    {
        LuaState lua = BoundStates.Open();
        if (!jit)
            lua.DoString("jit.off()");
        return lua;
    }

    /// <summary>
    /// The first case runs with the JIT on, the second with it off.
    /// </summary>
    public static IEnumerable<object[]> Roads() => new[] { new object[] { true }, new object[] { false } };

    /// <summary>
    /// Both texts are pasted into the chunk as Lua source. The body can use the counter i and the
    /// local r; the result is evaluated once, after the last pass, where r is still in scope but i
    /// is not.
    /// </summary>
    private static object[] Loop(LuaState lua, string body, string result) =>
        lua.DoString($"local r for i = 1, 300 do {body} end return {result}");

    [Theory]
    [MemberData(nameof(Roads))]
    public void ValuesCrossBothWays(bool jit)
    {
        using var lua = Bound(jit);
        var g = new Gauge("first") { Level = 1.5, Mode = TestMode.On, Offset = new TestVector { x = 1, y = 2, z = 3 } };
        lua["g"] = g;
        object[] r = Loop(lua, @"
            g.Level = g.Level + 1
            g.count = i + 0.9
            g.Mode = TestMode.Auto
            local o = g.Offset
            o.x = o.x + 1
            g.Offset = o
            g.Label = 'gauge ' .. (i % 3)",
            "g.Level, g.count, g.Mode, g.Offset.x, g.Offset.y, getmetatable(g.Offset) == Vector3, g.Label, g.Active");
        // After 300 passes Level is 1.5 + 300 and Offset.x is 1 + 300. The int field count
        // received 300.9 and kept 300, Mode reads as its number 7, and 300 % 3 gives the label
        // "gauge 0".
        Assert.Equal(new object[] { 301.5, 300.0, 7.0, 301.0, 2.0, true, "gauge 0", true }, r);
        // The script's answers could agree with themselves alone, so the host object is checked as
        // well.
        Assert.Equal(301.5, g.Level);
        Assert.Equal(TestMode.Auto, g.Mode);
        Assert.Equal("gauge 0", g.Label);
    }

    /// <summary>
    /// Measures heap growth over 100,000 passes with the collector stopped, since a collection in
    /// the middle would hide what was allocated.
    /// </summary>
    [Fact]
    public void AVectorReadAndWrittenBackInACompiledLoopStaysOutOfTheHeap()
    {
        using var lua = Bound(true);
        var g = new Gauge("g") { Offset = new TestVector { x = 1, y = 2, z = 3 } };
        var h = new Gauge("h") { Offset = new TestVector { x = 5, y = 0, z = 0 } };
        lua["g"] = g;
        lua["h"] = h;
        // Two members with the same signature, so that each has its own copy of the wrapper.
        object[] r = lua.DoString(@"
            local g, h, s = g, h, 0
            collectgarbage('collect')
            collectgarbage('stop')
            local before = collectgarbage('count')
            for i = 1, 100000 do
              local o = g.Offset
              o.y = o.y + 1
              g.Offset = o
              s = s + h.Offset.x
            end
            local kb = collectgarbage('count') - before
            collectgarbage('restart')
            return kb, s, g.Offset.y");
        // The sum is 100,000 times h.Offset.x, which is 5, and y starts at 2 and gains 1 per pass.
        // Using both results also means that the loop's reads and writes are really checked.
        Assert.Equal(500000.0, r[1]);
        Assert.Equal(100002.0, r[2]);
        // Uncompiled iterations allocate their tables; 200,000 tables would be over 30 MB.
        Assert.True((double)r[0] < 200, $"{r[0]} KB allocated");
    }

    /// <summary>
    /// A null string must read as nil and an empty one as "", and an object must come back as the
    /// same userdata. The body restores Label and Next at its end, so each pass starts from the
    /// same state.
    /// </summary>
    [Theory]
    [MemberData(nameof(Roads))]
    public void StringsAndObjectsKeepTheirForms(bool jit)
    {
        using var lua = Bound(jit);
        var g = new Gauge(null);
        var h = new Gauge("ñandú ☃");
        lua["g"] = g;
        lua["h"] = h;
        object[] r = Loop(lua, @"
            r = { g.Label, h.Label, g.Next }
            g.Next = h
            r[4] = g.Next == h and rawequal(g.Next, h)
            g.Next = nil
            r[5] = g.Next
            h.Label = ''
            r[6] = h.Label
            h.Label = 'ñandú ☃'",
            "r[1], r[2], r[3], r[4], r[5], r[6]");
        Assert.Equal(new object[] { null, "ñandú ☃", null, true, null, "" }, r);
        Assert.Null(g.Next);

        // An object scripts have not seen yet, and one they dropped, come through the runtime.
        Assert.Equal(new object[] { "made", true }, lua.DoString(
            "local m = Gauge.Make('made') local again = Gauge.Make('x') g.Next = m collectgarbage() return g.Next.Label, rawequal(g.Next, m)"));
        // Make stores each new gauge in Last, so the second call replaced the first one there.
        Assert.Equal("x", Gauge.Last.Label);
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void StringResultsKeptByTheScriptFollowTheHostsStrings(bool jit)
    {
        // More strings than the host keeps the bytes of, so that kept strings are replaced by others,
        // and each read twice, so that the script's kept string is what the second read gives.
        using var lua = Bound(jit);
        var g = new Gauge("g");
        lua["g"] = g;
        // Every seventh label ends in a non-ASCII letter, so its UTF-8 form is longer than its
        // character count.
        var labels = Enumerable.Range(0, 6000).Select(i => "label " + i + (i % 7 == 0 ? " ñ" : "")).ToArray();
        lua.DoString("function readTwice() local a = g.Label local b = g.Label return a, b end");
        using LuaFunction read = lua.GetFunction("readTwice");
        // The second round assigns the same string instances again, after thousands of others have
        // passed through.
        for (int round = 0; round < 2; round++)
        {
            foreach (string label in labels)
            {
                g.Label = label;
                object[] r = read.Call();
                // The first read must follow the change just made by the host, and the second must
                // not return an older string.
                Assert.Equal(label, r[0]);
                Assert.Equal(label, r[1]);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void MethodsTakeEveryKindOfArgument(bool jit)
    {
        using var lua = Bound(jit);
        lua["g"] = new Gauge("g");
        lua["h"] = new Gauge("h");
        // On the last pass i - 1.5 is 298.5, which reaches the int parameter as 298. In the second
        // call the text '7' converts to 7, a nil flag to False, an empty table to a zero vector
        // and a nil gauge to null, which Describe prints as "nil".
        Assert.Equal(new object[] { "p|298|True|1,2,3|h", "q|7|False|0,0,0|nil" }, Loop(lua,
            "r = g:Describe('p', i - 1.5, true, Vector3.New(1, 2, 3), h)",
            "r, g:Describe('q', '7', nil, {}, nil)"));
    }

    /// <summary>
    /// Each case pairs a failing statement with the text its error must contain. They cover wrong
    /// values for properties, arguments and the receiver, and an exception thrown by a host getter.
    /// </summary>
    [Theory]
    [InlineData("g.Level = 'many'", "invalid arguments to method: Gauge.Level")]
    [InlineData("g.Next = 5", "invalid arguments to method: Gauge.Next")]
    [InlineData("g.Next = Vector3.New(1, 2, 3)", "invalid arguments to method: Gauge.Next")]
    [InlineData("g:Describe('p', {}, true, Vector3.New(), nil)", "invalid arguments to method: Gauge.Describe")]
    [InlineData("g.Describe(5, 'p', 1, true, Vector3.New(), nil)", "invalid arguments to method: Gauge.Describe")]
    [InlineData("g.Throws = true local x = g.Reading", "InvalidOperationException: the gauge is broken")]
    [InlineData("local x = getmetatable(g).__index(Vector3.New(), 'Level')", "invalid object of type Quorvane.Lua.Tests.Bound.Gauge")]
    public void FailuresNameTheScriptLine(string statement, string message)
    {
        using var lua = Bound(true);
        lua["g"] = new Gauge("g");
        var e = Assert.Throws<LuaException>(() => lua.DoString("for i = 1, 300 do\n" + statement + "\nend", "Script"));
        Assert.StartsWith("[string \"Script\"]:2:", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void ADestroyedObjectFailsItsDirectMembers()
    {
        // Declared before the state, the engine host is disposed after it, so the state closes
        // while the engine still exists.
        using var host = Quorvane.Engine.EngineHost.Create(new Quorvane.Engine.EngineOptions { ConsoleLog = false, LogFile = "" });
        using var lua = Bound(true);
        var panel = new Quorvane.Engine.SceneObject("Panel").AddComponent<Panel>();
        lua["p"] = panel;
        // Reading the member 300 times while the panel is alive lets the loop compile before the
        // object is destroyed.
        lua.DoString("for i = 1, 300 do local e = p.opened end");
        // Destroying the scene object takes its Panel component with it.
        Quorvane.Engine.Object.DestroyNow(panel.sceneObject);
        var e = Assert.Throws<LuaException>(() => lua.DoString("for i = 1, 300 do\nlocal e = p.opened\nend", "Script"));
        // Only the first line is compared, which leaves out any further lines in the message.
        Assert.Equal("[string \"Script\"]:2: the object of type Quorvane.Lua.Tests.Bound.Panel has been destroyed", e.Message.Split('\n')[0]);
    }

    /// <summary>
    /// SetActive returns early when the value is unchanged and otherwise calls OnChange, here a
    /// script function. Both outcomes have to work from the same compiled call.
    /// </summary>
    [Fact]
    public void AMethodThatDoesNothingForItsOwnValueIsDirectAndTheRestRunsAsUsual()
    {
        using var lua = Bound(true);
        var g = new Gauge("g");
        lua["g"] = g;
        lua.DoString("changes = 0 g.OnChange = function() changes = changes + 1 end");
        // The gauge starts active, so setting true 300 times changes nothing and never reaches the
        // callback.
        Assert.Equal(new object[] { 0.0, 0.0 }, Loop(lua, "g:SetActive(true)", "g.Changes, changes"));
        // Pass 1 sets true again and changes nothing; each of the other 299 passes flips the
        // value. Pass 300 is even, so the gauge ends inactive.
        Assert.Equal(new object[] { 299.0, 299.0, false }, Loop(lua, "g:SetActive(i % 2 == 1)", "g.Changes, changes, g.Active"));
    }

    /// <summary>
    /// Notify calls OnChange unconditionally, so a direct call to it leads back into Lua and must
    /// raise an error instead.
    /// </summary>
    [Fact]
    public void AMemberCallingBackIntoScriptsFailsCleanly()
    {
        using var lua = Bound(true);
        var g = new Gauge("g");
        lua["g"] = g;
        lua.DoString("called = 0 g.OnChange = function() called = called + 1 end");
        var e = Assert.Throws<LuaException>(() => lua.DoString("for i = 1, 300 do g:Notify() end", "Script"));
        Assert.Contains("tried to call back into Lua", e.Message);
        // The callback never ran, and the next line shows that the state still runs scripts and
        // reaches the gauge.
        Assert.Equal(0.0, lua["called"]);
        Assert.Equal(new object[] { 1.5 }, lua.DoString("g.Level = 1.5 return g.Level"));
    }

    /// <summary>
    /// The local before keeps the event's userdata referenced across the collection, so later reads
    /// of p.opened must return that one and not a new wrapper. rawequal compares identity without
    /// any equality metamethod.
    /// </summary>
    [Fact]
    public void ComponentsReachedFromAnObjectKeepTheirUserdata()
    {
        using var host = Quorvane.Engine.EngineHost.Create(new Quorvane.Engine.EngineOptions { ConsoleLog = false, LogFile = "" });
        using var lua = Bound(true);
        var panel = new Quorvane.Engine.SceneObject("Panel").AddComponent<Panel>();
        lua["p"] = panel;
        Assert.Equal(new object[] { true, true },
            lua.DoString("local before = p.opened collectgarbage() return rawequal(p.opened, before), rawequal(p.opened, p.opened)"));
    }
}
