/*
 * Checks that putting off the building of bound types changes nothing a script can see. Each test
 * opens a state through BoundStates, where class tables exist but their members may not yet. Types
 * are then built by a script's first use, by a host object reaching the state, or all at once by
 * RegisterDeclaredTypes.
 */
using Quorvane.Lua.Tests.Bound;

namespace Quorvane.Lua.Tests;

/// <summary>Bound types are declared at binding and built on first use; scripts cannot tell.</summary>
public class DeclaredTypeTests
{
    private static LuaState Bound() => BoundStates.Open();

    /// <summary>
    /// The first case uses rawget to see that New is missing before use, then that the table kept
    /// its identity. The second adds a function before the type's own members are read and expects
    /// both to work.
    /// </summary>
    [Theory]
    [InlineData("local D = Dog local before = rawget(D, 'New') local d = D.New('rex') return tostring(before == nil) .. ' ' .. tostring(rawequal(D, Dog)) .. ' ' .. d:Fetch('ball')",
        "true true rex fetches ball")]
    [InlineData("function Animal.Extra() return 'added' end return Animal.Extra() .. ' ' .. Animal.New('a').Name .. ' ' .. Animal.MaxLegs .. ' ' .. Animal.Kingdom",
        "added a 8 animalia")]
    [InlineData("return made.Name .. ' ' .. made:Speak() .. ' ' .. type(Animal) .. ' ' .. tostring(Dog.New ~= nil)", "fido woof table true")]
    [InlineData("return TestMode.Auto .. ' ' .. TestMode.On .. ' ' .. rawget(TestMode, 'Off')", "7 5 0")]
    public void ClassTablesAreTheSameBeforeAndAfterTheirTypeIsBuilt(string chunk, string expected)
    {
        using var lua = Bound();
        if (chunk.Contains("made", StringComparison.Ordinal))
            lua["made"] = new Dog("fido"); // an object reaching the scripts builds its type
        Assert.Equal(expected, lua.DoString(chunk)[0]);
    }

    [Fact]
    public void EveryDeclaredTypeBuilds()
    {
        using var lua = Bound();
        // Memory after declaration alone; growth past it shows that RegisterDeclaredTypes had
        // types left to build.
        int declared = lua.MemoryKilobytes;
        lua.RegisterDeclaredTypes();
        Assert.True(lua.MemoryKilobytes > declared);
        Assert.Equal(new object[] { "table", "function" }, lua.DoString("return type(Calculator), type(Calculator.Add)"));
    }
}
