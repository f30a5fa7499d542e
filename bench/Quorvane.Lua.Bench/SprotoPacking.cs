/*
 * Measures sproto.core's pack against its unpack in a LuaState of its own and prints throughput,
 * time per message and their ratio. The Setup chunk encodes four messages, packs them once and
 * defines global Lua functions. Run calls these by name: bytes for the sizes, packAll and
 * unpackAll through Best for the times, and check to confirm the round trip.
 */
using System.Diagnostics;

namespace Quorvane.Lua.Bench;

/// <summary>sproto.core's 0-packing both ways on the same messages, in one process.</summary>
internal static class SprotoPacking
{
    /// <summary>
    /// Functions the host looks up by name must be global, while pack and unpack are locals to
    /// spare the timed loops a table lookup. Before comparing, check pads each message with zero
    /// bytes to a multiple of 8, the group size of the packing: 13 bytes get 3 more, 16 get none.
    /// </summary>
    private const string Setup = @"
core = require 'sproto.core'
local vectors = dofile('sproto_vectors.lua')
local function unhex(h) return (h:gsub('%s', ''):gsub('..', function(c) return string.char(tonumber(c, 16)) end)) end
local wire = core.newproto(unhex(vectors.wireBundle))
local Person, Data = core.querytype(wire, 'Person'), core.querytype(wire, 'Data')
local children = {}
for i = 1, 20 do children[i] = { name = 'Child' .. i, age = i, marital = i % 2 == 0 } end
local numbers, doubles = {}, {}
for i = 1, 100 do numbers[i] = i * 37 doubles[i] = i / 7 end
messages = {
  core.encode(Person, { name = 'Alice', age = 13, marital = false }),
  core.encode(Person, { name = 'Bob', age = 40, children = children }),
  core.encode(Data, { numbers = numbers, number = 100000, bignumber = -10000000000 }),
  core.encode(Data, { doubles = doubles, fpn = 1.82 }),
}
packed = {}
for i = 1, #messages do packed[i] = core.pack(messages[i]) end
local pack, unpack = core.pack, core.unpack
function packAll(n) for k = 1, n do for i = 1, #messages do pack(messages[i]) end end end
function unpackAll(n) for k = 1, n do for i = 1, #packed do unpack(packed[i]) end end end
function check() for i = 1, #packed do if unpack(packed[i]) ~= messages[i] .. string.rep('\0', (8 - #messages[i] % 8) % 8) then return false end end return true end
function bytes() local a, b = 0, 0 for i = 1, #messages do a = a + #messages[i] b = b + #packed[i] end return a, b end
";

    internal static void Run(int n)
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(AppContext.BaseDirectory);
        using var lua = new LuaState(loader);
        lua.OpenModule(LuaModule.Sproto);
        lua.DoString(Setup, "sproto");
        object[] sizes = lua.Call("bytes");
        // A count of 2,000,000 gives 200,000 rounds; the lower bound keeps small counts
        // measurable.
        int rounds = Math.Max(n / 10, 10_000);
        double pack = Best(lua, "packAll", rounds);
        double unpack = Best(lua, "unpackAll", rounds);
        Console.WriteLine();
        Console.WriteLine($"sproto.core 0-packing: 4 messages ({sizes[0]} bytes encoded, {sizes[1]} packed), best of 7 runs; round trip {(bool)lua.Call("check")[0]}");
        // At 800 ns per round, four messages make 4e3 / 800 = 5 million a second, or 200 ns each.
        Console.WriteLine($"pack    {4e3 / pack,8:F2} M messages/s   ({pack / 4:F1} ns each)");
        Console.WriteLine($"unpack  {4e3 / unpack,8:F2} M messages/s   ({unpack / 4:F1} ns each)");
        // Both are times, so a quotient above 1 means unpacking is faster.
        Console.WriteLine($"unpack / pack speed: {pack / unpack:F2} (goal: at least 1)");
    }

    // ns per round of the four messages.
    private static double Best(LuaState lua, string fn, int rounds)
    {
        using LuaFunction f = lua.GetFunction(fn);
        f.Invoke(rounds / 10);
        double best = double.MaxValue;
        for (int r = 0; r < 7; r++)
        {
            var sw = Stopwatch.StartNew();
            f.Invoke(rounds);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / rounds);
        }
        return best;
    }
}
