/*
 * Runs Lua snippets against bound host classes and checks how values, calls and errors cross
 * between script and host. BoundStates.Open gives each test its own state; the test sets globals
 * through the indexer, runs a chunk with DoString and compares the returned array, in which
 * numbers arrive as doubles. Later tests cover lifetime: objects and callback references that must
 * be given back, and a state closed from within its own script. Static members of the bound
 * classes live outside a state and are shared by the tests.
 */
using Quorvane.Lua.Tests.Bound;

namespace Quorvane.Lua.Tests;

public class BindingTests
{
    private static LuaState Bound() => BoundStates.Open();

    /// <summary>
    /// Evaluates one expression and returns its first result only; tests that need several results
    /// call DoString themselves.
    /// </summary>
    private static object Eval(LuaState lua, string expr) => lua.DoString("return " + expr)[0];

    /// <summary>
    /// The number of arguments narrows the choice first, then their types decide. Range takes its
    /// int form for 1 and 3, but one fraction, as in 1 and 2.5, selects the float form.
    /// Describe(2.9) still lands on int and is cut to 2. An empty table fits any element type and
    /// goes to the texts form of Tally. Join accepts its values one by one or as a single table.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Describe(5)", "int:5")]
    [InlineData("Calculator.Describe('5')", "text:5")]
    [InlineData("Calculator.Describe(true)", "bool:True")]
    [InlineData("Calculator.Describe(nil)", "text:null")]
    [InlineData("Calculator.Describe(2.9)", "int:2")]
    [InlineData("Calculator.Range(1, 3)", "int:1,3")]
    [InlineData("Calculator.Range(0.25, 0.75)", "float:0.25,0.75")]
    [InlineData("Calculator.Range(1, 2.5)", "float:1,2.5")]
    [InlineData("Calculator.Describe(-2.9)", "int:-2")]
    [InlineData("Calculator.Describe(1, 2)", "two:1,2")]
    [InlineData("Calculator.Describe('a', 2)", "text-int:a,2")]
    [InlineData("Calculator.Describe(Vector3.New(1, 2, 3))", "vector:1,2,3")]
    [InlineData("Calculator.Describe(Animal.New('rex'))", "animal:rex")]
    [InlineData("Calculator.Describe(Dog.New('fido'))", "animal:fido")]
    [InlineData("Calculator.Pick('s')", "string")]
    [InlineData("Calculator.Pick(1)", "object")]
    [InlineData("Calculator.Pick({})", "object")]
    [InlineData("Calculator.Optional(1)", "1+5")]
    [InlineData("Calculator.Optional(1, 2)", "1+2")]
    [InlineData("Calculator.Join('-')", "")]
    [InlineData("Calculator.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("Calculator.Join('-', {'x', 'y'})", "x-y")]
    [InlineData("Calculator.Tally({'a', 'b'})", "texts:a,b")]
    [InlineData("Calculator.Tally({Animal.New('rex'), Dog.New('fido')})", "animals:rex,fido")]
    [InlineData("Calculator.Tally({})", "texts:")]
    [InlineData("Calculator.Tally({Vector3.New(1, 2, 3), {x = 4, y = 5, z = 6}})", "points:1 2 3,4 5 6")]
    [InlineData("Calculator.Maybe(Vector3.New(1, 2, 3))", "point:1 2 3")]
    [InlineData("Calculator.Maybe('a')", "text:a")]
    public void OverloadsAreChosenByCountThenType(string call, string expected)
    {
        using var lua = Bound();
        Assert.Equal(expected, Eval(lua, call));
    }

    /// <summary>
    /// Wrong counts and wrong types end in the same error, which names the type and member but not
    /// the reason.
    /// </summary>
    [Theory]
    [InlineData("Calculator.Describe(1, 2, 3)", "Describe")]
    [InlineData("Calculator.Describe({}, 2)", "Describe")]
    [InlineData("Calculator.Add('x', 1)", "Add")]
    [InlineData("Calculator.Add(1)", "Add")]
    [InlineData("Animal.New(1, 2, 3)", "New")]
    [InlineData("Animal.New('a'):Greet(1)", "Greet")]
    public void ArgumentsThatFitNothingRaiseInvalidArguments(string call, string member)
    {
        using var lua = Bound();
        // Not a tail call: a tail-called function has no caller position to report.
        var e = Assert.Throws<LuaException>(() => lua.DoString("local r = " + call + " return r"));
        // The type is what stands before the first dot, so Animal.New('a'):Greet(1) is expected to
        // report Animal.Greet.
        string type = call.Substring(0, call.IndexOf('.'));
        Assert.Equal($"[string \"LuaState\"]:1: invalid arguments to method: {type}.{member}", e.Message);
    }

    [Fact]
    public void NumbersConvertAndIntegersTruncateTowardZero()
    {
        using var lua = Bound();
        Assert.Equal(3.5, Eval(lua, "Calculator.Add(1.25, 2.25)"));
        // Cutting toward zero makes -7.9 into -7, where rounding down would give -8. The text '4'
        // is accepted as a number, and 1e15 shows that a long is not squeezed through 32 bits.
        Assert.Equal(new object[] { 7.0, -7.0, 4.0, 1e15 }, lua.DoString("return Calculator.Truncate(7.9), Calculator.Truncate(-7.9), Calculator.Truncate('4'), Calculator.TruncateLong(1e15)"));
    }

    [Fact]
    public void OutAndRefParametersBecomeExtraResults()
    {
        using var lua = Bound();
        // The return value comes first and the out value after it: TryHalf(8) gives true and 4,
        // TryHalf(7) gives false and 3. Twice stands last, where Lua keeps all its results, so the
        // count of five also shows that it hands back just the one value.
        Assert.Equal(new object[] { true, 4.0, false, 3.0, 10.0 }, lua.DoString(
            "local a, b = Calculator.TryHalf(8) local c, d = Calculator.TryHalf(7) return a, b, c, d, Calculator.Twice(5)"));
    }

    [Fact]
    public void AVectorHandedWhereAnyValueIsTakenArrivesAsTheBoxedValue()
    {
        using var lua = Bound();
        // The three tables have the same fields and differ only in their metatable, so that alone
        // decides what the host receives.
        object[] r = lua.DoString(@"
            local function kind(v) return Calculator.TypeName(Calculator.TypeOf(v)) end
            local other = setmetatable({ x = 1, y = 2, z = 3 }, {})
            return kind(Vector3.New(1, 2, 3)), kind({ x = 1, y = 2, z = 3 }), kind(other), Calculator.Pick(Vector3.New(0, 0, 0))");
        // Only a table whose metatable is the value type's script class stands for the value.
        Assert.Equal(new object[] { "TestVector", "LuaTable", "LuaTable", "object" }, r);
        // The host also gets the boxed value when a script returns the table, not a LuaTable.
        object v = lua.DoString("return Vector3.New(4, 5, 6)")[0];
        Assert.Equal(new TestVector { x = 4, y = 5, z = 6 }, v);
    }

    [Fact]
    public void AValueTypeTheScriptHoldsIsChangedByItsMembersAndSetters()
    {
        using var lua = Bound();
        // The length of s goes from 3 to 7 and its start from 2 to 10, so End is 17. Reading
        // Span.Kept hands out a copy: growing one from 2 to 102 leaves the next read at 2.
        object[] r = lua.DoString(@"
            local s = Span.New(2, 3)
            s:Grow(4)
            s.start = 10
            local kept = Span.Kept
            kept:Grow(100)
            local other = Span.Kept
            return s.Length, s.start, s.End, kept.Length, other.Length");
        // The script's own copy changes; the host's copy, handed out again, does not.
        Assert.Equal(new object[] { 7.0, 10.0, 17.0, 102.0, 2.0 }, r);
        Assert.Equal(2f, Span.Kept.Length);
    }

    [Fact]
    public void EnumsAreNumbersOnTheirClassTable()
    {
        using var lua = Bound();
        // Scripts see plain numbers, so 7 can be passed where the enum is taken, and the result
        // compares equal to TestMode.Auto.
        Assert.Equal(new object[] { 0.0, 5.0, 7.0, 5.0, true }, lua.DoString(
            "return TestMode.Off, TestMode.On, TestMode.Auto, Calculator.Mode(TestMode.On), Calculator.Mode(7) == TestMode.Auto"));
    }

    [Fact]
    public void ArraysListsAndDictionariesConvertBothWays()
    {
        using var lua = Bound();
        // Nil reaches Sum as null and takes its -1 case, not an empty array. Host arrays and lists
        // returned to scripts are indexed from 1, so sq[3] is the third square, 9.
        Assert.Equal(new object[] { 6.0, -1.0, 3.0, "a=1,b=2", 3.0, 9.0, "b" }, lua.DoString(@"
            local sq = Calculator.Squares(3)
            return Calculator.Sum({1, 2, 3}), Calculator.Sum(nil), Calculator.Count({'x', 'y', 'z'}),
                   Calculator.Keys({a = 1, b = 2}), #sq, sq[3], Calculator.Names()[2]"));
    }

    [Fact]
    public void ByteStringsKeepEmbeddedZeros()
    {
        using var lua = Bound();
        // Bytes returns its input reversed, so 1, 0, 2 comes back as 2, 0, 1. A length of 3 shows
        // that the zero did not end the string in either direction.
        Assert.Equal(new object[] { 3.0, 2.0, 0.0, 1.0 }, lua.DoString("local s = Calculator.Bytes('\\1\\0\\2') return #s, s:byte(1, -1)"));
    }

    [Fact]
    public void ValueTypesTravelAsTablesWithTheirScriptClass()
    {
        using var lua = Bound();
        // The table that comes back carries the global Vector3 as its metatable, which is what
        // makes the addition work: 6 + 1 = 7 for z.
        Assert.Equal(new object[] { 2.0, 4.0, 6.0, true, 7.0 }, lua.DoString(@"
            local v = Calculator.Scale(Vector3.New(1, 2, 3), 2)
            local w = v + Vector3.one
            return v.x, v.y, v.z, getmetatable(v) == Vector3, w.z"));
    }

    [Fact]
    public void SystemTypeStaysOpaque()
    {
        using var lua = Bound();
        // A Type can be held and passed back to the host, but it has no members for scripts, so
        // reading Name raises.
        Assert.Equal(new object[] { "userdata", "Dog" }, lua.DoString("local t = Calculator.TypeOf(Dog.New('a')) return type(t), Calculator.TypeName(t)"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("return Calculator.TypeOf(1).Name"));
        Assert.Contains("field or property Name does not exist", e.Message);
    }

    [Fact]
    public void ObjectsHaveMembersPropertiesFieldsAndInheritance()
    {
        using var lua = Bound();
        // The Dog uses Name, legs and Greet like any Animal, while Speak answers by the real type:
        // woof for d, three dots for a. The last result shows that the host gets the Dog itself
        // back.
        Assert.Equal(new object[] { "rex", "woof", "rex fetches ball", 4.0, 3.0, "rex greets tom", 8.0, "...", "Dog" }, lua.DoString(@"
            local d = Dog.New('rex')
            local a = Animal.New('tom')
            local before = d.legs
            d.legs = 3
            return d.Name, d:Speak(), d:Fetch('ball'), before, d.legs, d:Greet(a), Animal.MaxLegs, a:Speak(), Calculator.TypeName(Calculator.TypeOf(d))"));
    }

    [Fact]
    public void StaticFieldsAndPropertiesAreReadAndWritten()
    {
        using var lua = Bound();
        // The counter is static and outlives a state, so it is reset before the two constructions
        // are counted.
        Animal.Created = 0;
        lua.DoString("Animal.New('x') Animal.New('y')");
        Assert.Equal(2.0, Eval(lua, "Animal.Created"));
        lua.DoString("Animal.Created = 40");
        Assert.Equal(40, Animal.Created);
        // An unknown name on a class table reads as nil, whereas on an instance it raises.
        Assert.Null(Eval(lua, "Animal.NoSuchStatic"));
    }

    [Fact]
    public void AReadOnlyStaticPropertyCannotBeShadowedWhileScriptsMayStillAddFields()
    {
        using var lua = Bound();
        // The write must raise instead of storing a field on the class table, which would hide the
        // property from later reads. A name the class does not have is stored as an ordinary
        // field.
        var e = Assert.Throws<LuaException>(() => lua.DoString("Animal.Kingdom = 'plantae'"));
        Assert.Contains("Kingdom does not exist or is read-only in Animal", e.Message);
        Assert.Equal("animalia", Eval(lua, "Animal.Kingdom"));
        lua.DoString("Animal.Extra = 'kept'");
        Assert.Equal("kept", Eval(lua, "Animal.Extra"));
    }

    [Fact]
    public void SameObjectIsTheSameUserdata()
    {
        using var lua = Bound();
        var dog = new Dog("same");
        lua["a"] = dog;
        lua["b"] = dog;
        // rawequal ignores metamethods, so this proves that one host object has one userdata, not
        // just two that compare equal.
        Assert.Equal(new object[] { true, true }, lua.DoString("return rawequal(a, b), a == b"));
        Assert.Same(dog, lua["a"]);
    }

    [Fact]
    public void UnknownMembersAndUnboundMembersRaise()
    {
        using var lua = Bound();
        var e = Assert.Throws<LuaException>(() => lua.DoString("return Animal.New('a').Hidden"));
        Assert.Contains("field or property Hidden does not exist in Animal", e.Message);
        // Writes to an unknown member raise as well, so a misspelt name cannot quietly create a
        // field on an object.
        e = Assert.Throws<LuaException>(() => lua.DoString("Animal.New('a').Name2 = 1"));
        Assert.Contains("Name2", e.Message);
    }

    [Theory]
    [InlineData("local x = a.Nope return x", "field or property Nope does not exist in Animal")]
    [InlineData("local x = a:Nope() return x", "field or property Nope does not exist in Animal")]
    [InlineData("a.Nope = 1", "field or property Nope does not exist or is read-only in Animal")]
    [InlineData("local x = a[true] return x", "invalid member key of type boolean for Animal")]
    [InlineData("a[1] = 2", "invalid member key of type number for Animal")]
    [InlineData("a.legs = 'many'", "invalid arguments to method: Animal.legs")]
    [InlineData("local x = getmetatable(a).__index(io.stdout, 'Name') return x", "invalid object of type Quorvane.Lua.Tests.Bound.Animal: call the method with ':'")]
    [InlineData("local x = getmetatable(a).__index(newproxy(true), 'Name') return x", "invalid object of type Quorvane.Lua.Tests.Bound.Animal: call the method with ':'")]
    public void MemberAccessErrorsNameTheScriptLine(string statement, string message)
    {
        using var lua = Bound();
        var e = Assert.Throws<LuaException>(() => lua.DoString("local a = Animal.New('a')\n" + statement));
        Assert.Equal("[string \"LuaState\"]:2: " + message, e.Message);
        e = Assert.Throws<LuaException>(() => lua.DoString("local a = Animal.New('a')\nlocal co = coroutine.create(function()\n" + statement + "\nend)\nlocal ok, err = coroutine.resume(co) error(err, 0)"));
        Assert.Equal("[string \"LuaState\"]:3: " + message, e.Message);
    }

    [Fact]
    public void MethodCalledWithDotInsteadOfColonFails()
    {
        using var lua = Bound();
        // With a dot no object is passed, so the call has one argument too few and is refused as
        // invalid arguments.
        var e = Assert.Throws<LuaException>(() => lua.DoString("local a = Animal.New('a') return a.Speak()"));
        Assert.Contains("invalid arguments to method: Animal.Speak", e.Message);
    }

    [Fact]
    public void ManagedExceptionBecomesLuaErrorThatScriptsCanCatch()
    {
        using var lua = Bound();
        // Inside pcall the script gets false and a message made of position, exception type and
        // text. Uncaught, the host still finds the original exception as InnerException, and the
        // Lua stack is back at 0.
        Assert.Equal(new object[] { false, "[string \"LuaState\"]:1: InvalidOperationException: nope" },
            lua.DoString("return pcall(function() local r = Calculator.Throw('nope') return r end)"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("Calculator.Throw('from host')"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(0, lua.StackTop);
    }

    [Fact]
    public void DelegatesFromScriptFunctions()
    {
        using var lua = Bound();
        var w = new Widget();
        lua["w"] = w;
        lua.DoString("seen = {} w.onText = function(s) seen[#seen + 1] = 'first ' .. s end");
        w.Fire("a");
        // Assigning replaces the earlier handler and does not add to it, so the second Fire runs
        // one function and seen ends with two entries.
        lua.DoString("w.onText = function(s) seen[#seen + 1] = 'second ' .. s end");
        w.Fire("b");
        Assert.Equal(new object[] { "first a", "second b", 2.0 }, lua.DoString("return seen[1], seen[2], #seen"));
        lua.DoString("w.format = function(v) return 'v=' .. v end");
        Assert.Equal("v=3", w.Format(3));
        // The function's result is converted for the host too: 7 * 2 comes back as 14. Assigning
        // nil below clears the delegate to null.
        Assert.Equal("14", Eval(lua, "Calculator.CallBack(function(v) return v * 2 end, 7)"));
        lua.DoString("w.onText = nil");
        Assert.Null(w.onText);
    }

    [Fact]
    public void UnregisteredDelegateRaisesNotRegister()
    {
        using var lua = Bound();
        lua["w"] = new Widget();
        var e = Assert.Throws<LuaException>(() => lua.DoString("w.unregistered = function() end"));
        Assert.Equal("[string \"LuaState\"]:1: Delegate System.Action<System.Double,System.Double,System.Double> not register", e.Message);
        // This is a tail call, which has no caller position, so the message lacks the prefix that
        // the assignment above gets.
        e = Assert.Throws<LuaException>(() => lua.DoString("return Calculator.Unregistered(function() end)"));
        Assert.Equal("Delegate System.Action<System.Double,System.Double,System.Double> not register", e.Message);
    }

    [Fact]
    public void DelegateCallingAFailingScriptThrowsLuaException()
    {
        using var lua = Bound();
        var w = new Widget();
        lua["w"] = w;
        lua.DoString("w.onText = function(s) error('handler failed: ' .. s) end");
        // The error passes from the script through the delegate to the host code that fired it,
        // with its script position intact.
        var e = Assert.Throws<LuaException>(() => w.Fire("x"));
        Assert.Equal("[string \"LuaState\"]:1: handler failed: x", e.Message);
    }

    [Fact]
    public void ValueTypeFieldsAndArgumentsOfObjects()
    {
        using var lua = Bound();
        var w = new Widget();
        lua["w"] = w;
        // Move must change the object's own field, not a copy: 1, 2, 3 plus 1, 1, 1 is 2, 3, 4,
        // seen by the host and by the next read in the script.
        lua.DoString("w.position = Vector3.New(1, 2, 3) w:Move(Vector3.New(1, 1, 1))");
        Assert.Equal(new TestVector { x = 2, y = 3, z = 4 }, w.position);
        Assert.Equal(new object[] { 2.0, 4.0 }, lua.DoString("local p = w.position return p.x, p.z"));
    }

    [Fact]
    public void ObjectsAreReleasedWhenScriptsDropThem()
    {
        using var lua = Bound();
        // Held first, so that no collection during the loop can take any of them early.
        lua.DoString("held = {} for i = 1, 1000 do held[i] = Animal.New('n' .. i) end");
        Assert.Equal(1000, lua.ObjectCount);
        lua.DoString("held = nil");
        // Dropping the table is not enough; the count falls only once the Lua collector has run.
        // An object still held by a global survives the same collection.
        lua.Collect();
        Assert.Equal(0, lua.ObjectCount);
        lua.DoString("keep = Animal.New('kept')");
        lua.Collect();
        Assert.Equal(1, lua.ObjectCount);
        Assert.Equal("kept", Eval(lua, "keep.Name"));
    }

    [Fact]
    public void HostCallsBackIntoLuaFromABoundCallInsideACoroutine()
    {
        using var lua = Bound();
        var w = new Widget();
        lua["w"] = w;
        // The calls nest three deep: the coroutine calls the host, and the host calls a script
        // function before returning. The result then leaves through yield, so the coroutine must
        // still be intact after the inner call.
        Assert.Equal("v=4", Eval(lua, @"(function()
            w.format = function(v) return 'v=' .. v end
            local co = coroutine.create(function() local r = w:Format(4) coroutine.yield(r) end)
            local ok, r = coroutine.resume(co)
            return r end)()"));
    }

    [Fact]
    public void DictionariesWithKeysTablesCannotHoldDropThoseEntries()
    {
        using var lua = Bound();
        // NaN cannot be a key in a Lua table, so its entry is left out while 2 is kept; the
        // conversion as a whole does not fail.
        lua["d"] = new Dictionary<double, int> { { double.NaN, 1 }, { 2, 3 } };
        Assert.Equal(new object[] { 3.0, 1.0 }, lua.DoString("local n = 0 for _ in pairs(d) do n = n + 1 end return d[2], n"));
    }

    [Fact]
    public void ATableWhereAHashtableIsTakenBecomesOneWithLooseValuesAndCallableFunctions()
    {
        using var lua = Bound();
        lua["host"] = new System.Collections.Hashtable { ["k"] = 1 };
        lua["dog"] = new Dog("rex");
        // Keys may be numbers or strings, and the entry under true is dropped. Values arrive by
        // what they are: numbers as Double, functions as a delegate the host can call (21 * 2 =
        // 42) and a plain table as LuaTable.
        object[] r = lua.DoString(@"
            local t = { 'x', [2.5] = true, [true] = 'dropped', n = 3, s = 't', v = Vector3.New(1, 2, 3), sub = {}, f = function(a) return a * 2 end }
            return Calculator.Entries(t), Calculator.CallEntry(t, 'f', 21), Calculator.Entries(host), Calculator.Entries(dog)");
        Assert.Equal("1/Double:String=x,2.5/Double:Boolean=True,f/String:Func`2=,n/String:Double=3,s/String:String=t,sub/String:LuaTable=,v/String:TestVector=1 2 3", r[0]);
        Assert.Equal(42.0, r[1]);
        // A Hashtable made by the host comes back with its Int32 intact, so it was not rebuilt
        // from a Lua table, which would give Double.
        Assert.Equal("k/String:Int32=1", r[2]);
        Assert.Equal("animal:rex", r[3]);
        LuaException e = Assert.Throws<LuaException>(() => lua.DoString("Calculator.Entries('text')"));
        Assert.Contains("invalid arguments to method: Calculator.Entries", e.Message);
    }

    [Fact]
    public void DerivedTypeWithoutConstructorDoesNotInheritTheBaseOne()
    {
        using var lua = Bound();
        lua["p"] = new Puppy();
        // Puppy.New must be nil, not the base constructor, which would make an object of the wrong
        // type. Ordinary methods such as Speak and Fetch are still inherited.
        Assert.Equal(new object[] { "nil", "function", "yip", "woof", "puppy fetches stick" },
            lua.DoString("return type(Puppy.New), type(Puppy.Make), p:Yip(), p:Speak(), p:Fetch('stick')"));
    }

    [Fact]
    public void ScriptClosingItsOwnStateClosesItWhenTheHostCallReturns()
    {
        var lua = Bound();
        lua["closer"] = new StateCloser(lua);
        // The loop after CloseTarget needs a working state, so closing has to wait until the
        // outermost call from the host is over; hence f still returns 100.
        lua.DoString("function f() closer:CloseTarget() local t = {} for i = 1, 100 do t[i] = i end return #t end");
        using LuaFunction f = lua.GetFunction("f");
        Assert.Equal(new object[] { 100.0 }, f.Call());
        Assert.True(lua.IsClosed);
        // Once closed, the state and functions taken from it answer null and do not throw.
        Assert.Null(lua.DoString("return 1"));
        Assert.Null(f.Call());

        var other = Bound();
        other["closer"] = new StateCloser(other);
        // The same holds when DoString is the outermost call: the chunk runs to its end and its
        // result is delivered before the state closes.
        Assert.Equal(new object[] { "after" }, other.DoString("closer:CloseTarget() return 'after'"));
        Assert.True(other.IsClosed);
    }

    [Fact]
    public void ReplacedCallbacksGiveTheirReferencesBack()
    {
        using var lua = Bound();
        var w = new Widget();
        lua["w"] = w;
        lua.DoString("function set(i) w.onText = function(s) last = s .. i end end");
        using LuaFunction set = lua.GetFunction("set");
        set.Invoke(0);
        // Taken after the first assignment, so the baseline already includes the one callback that
        // stays in use.
        int baseline = lua.ReferenceCount;
        for (int i = 1; i <= 200; i++)
            set.Invoke(i);
        w.Fire("x");
        Assert.Equal("x200", lua["last"]);
        // The order matters: the replaced delegates must first be collected and finalized on the
        // host side before the state can let go of their functions. 200 replacements may then
        // leave no reference above the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Collect();
        Assert.Equal(baseline, lua.ReferenceCount);
    }

    [Fact]
    public void IntegerFieldsTruncateTowardZero()
    {
        using var lua = Bound();
        // Fields follow the same rule as arguments: -3.9 is stored as -3, where rounding down
        // would give -4.
        Assert.Equal(new object[] { 3.0, -3.0 }, lua.DoString(
            "local a = Animal.New('a') a.legs = 3.9 local b = Animal.New('b') b.legs = -3.9 return a.legs, b.legs"));
    }
}
