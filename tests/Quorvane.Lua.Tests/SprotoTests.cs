/*
 * Runs the sproto.core module from Lua scripts and compares its output with known bytes written as
 * hex text. Every test opens a fresh LuaState whose prelude leaves core, vectors, hex, unhex,
 * wire, Person and Data as globals, and the scripts depend on these. The tests cover encoding,
 * decoding, the zero-byte packing, schema and protocol lookup, and the errors raised for bad
 * input. States are separate, but the schema slots behind saveproto and loadproto are shared
 * between them, so slot numbers must not clash across tests.
 */
namespace Quorvane.Lua.Tests;

/// <summary>The sproto.core module against the byte vectors of the wire format.</summary>
public class SprotoTests
{
    /// <summary>
    /// Order matters here: vectors and unhex must exist before wire is built, and wire before the
    /// two types are queried. The outer parentheses in unhex and hex drop gsub's second result, the
    /// replacement count, which would otherwise leak into argument lists. hex writes a space after
    /// each byte and sub(1, -2) removes the last one, so expected strings have no trailing space.
    /// </summary>
    private const string Prelude = @"
core = require 'sproto.core'
vectors = dofile('sproto_vectors.lua')
function unhex(h) return (h:gsub('%s', ''):gsub('..', function(c) return string.char(tonumber(c, 16)) end)) end
function hex(s) return (s:gsub('.', function(c) return string.format('%02x ', c:byte()) end)):sub(1, -2) end
wire = core.newproto(unhex(vectors.wireBundle))
Person = core.querytype(wire, 'Person')
Data = core.querytype(wire, 'Data')
";

    /// <summary>
    /// The search path is added before the prelude runs because its dofile names the vectors file
    /// without a folder, and the module is opened first because the prelude requires it.
    /// </summary>
    private static LuaState Open()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(Path.Combine(AppContext.BaseDirectory, "Fixtures"));
        var lua = new LuaState(loader);
        Assert.True(lua.OpenModule(LuaModule.Sproto));
        lua.DoString(Prelude);
        return lua;
    }

    /// <summary>
    /// Takes an expression, not statements, and returns only its first result; multi-line scripts
    /// are therefore wrapped in a function that is called at once.
    /// </summary>
    private static object Eval(LuaState lua, string expr) => lua.DoString("return " + expr)[0];

    /// <summary>
    /// In the first row, 03 00 counts three field words. 00 00 says that the name is in the data
    /// part, 1c 00 is 13 stored as (13 + 1) * 2 = 28, and 02 00 is false stored as (0 + 1) * 2. The
    /// data part then holds a four-byte length, 5, and the letters. Packing puts a tag before each
    /// group of eight bytes, with one bit per non-zero byte: bytes 0, 4 and 6 of the first group
    /// are set, giving 51.
    /// </summary>
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }",
        "03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65", "51 03 1c 02 f1 05 41 6c 69 63 01 65")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6f 62 26 00 00 00 0f 00 00 00 02 00 00 00 1c 00 05 00 00 00 41 6c 69 63 65 0f 00 00 00 02 00 00 00 0c 00 05 00 00 00 43 61 72 6f 6c",
        "51 04 52 01 c4 03 42 6f 23 62 26 0f a2 02 1c 05 f8 41 6c 69 63 65 11 0f 02 c5 0c 05 43 61 07 72 6f 6c")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }",
        "01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00", "11 01 15 23 04 01 02 22 03 04 02 05")]
    [InlineData("Data", "{ numbers = { 2^32 + 1, 2^32 + 2, 2^32 + 3 } }",
        "01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00", "11 01 19 23 08 01 01 22 02 01 22 03 01 00")]
    [InlineData("Data", "{ bools = { false, true, false } }", "02 00 01 00 00 00 03 00 00 00 00 01 00", "45 02 01 03 08 01")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }",
        "03 00 03 00 00 00 00 00 04 00 00 00 a0 86 01 00 08 00 00 00 00 1c f4 ab fd ff ff ff", "05 03 03 71 04 a0 86 01 e1 08 1c f4 ab 0f fd ff ff ff")]
    [InlineData("Data", "{ double = 0.01171875, doubles = { 0.01171875, 23, 4 } }",
        "03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3f 19 00 00 00 08 00 00 00 00 00 00 88 3f 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40",
        "05 03 07 01 08 1c 88 3f 19 81 08 88 81 3f 37 81 40 10 01 40")]
    [InlineData("Data", "{ fpn = 1.82 }", "02 00 0b 00 6e 01", "35 02 0b 6e 01")]
    public void WireExamplesEncodePackAndRoundTrip(string type, string value, string encoded, string packed)
    {
        using var lua = Open();
        // The message goes through pack and unpack before decoding, so decode sees the zero
        // padding that unpack leaves. Encoding the decoded table again shows that no field was
        // lost, without comparing tables in C#.
        object[] r = lua.DoString($@"
            local e = core.encode({type}, {value})
            local p = core.pack(e)
            local u = core.unpack(p)
            local t, used = core.decode({type}, u)
            return hex(e), hex(p), #u % 8, used, hex(core.encode({type}, t))");
        Assert.Equal(encoded, r[0]);
        Assert.Equal(packed, r[1]);
        Assert.Equal(0.0, r[2]);
        // Hex text of n bytes is 3n - 1 characters long, so 50 characters mean 17 bytes. The
        // unpacked form of that row has 24 bytes, hence used must count the message alone and not
        // its padding.
        Assert.Equal((double)(encoded.Length + 1) / 3, r[3]);
        Assert.Equal(encoded, r[4]);
    }

    /// <summary>
    /// A field word v that is even and not zero holds v / 2 - 1, so 32766 is the largest inline
    /// value (fe ff) and 32767 moves to a four-byte chunk. Values outside the signed 32-bit range
    /// take eight bytes, and one such element widens its whole array: four numbers give a length of
    /// 1 + 4 * 8 = 33 (21 hex). An odd word w skips (w + 1) / 2 tags, so 03 passes tags 0 and 1 to
    /// reach number at tag 2. Arrays end at the first nil.
    /// </summary>
    [Theory]
    [InlineData("{number=0}", "02 00 03 00 02 00")]
    [InlineData("{number=1}", "02 00 03 00 04 00")]
    [InlineData("{number=32766}", "02 00 03 00 fe ff")]
    [InlineData("{number=32767}", "02 00 03 00 00 00 04 00 00 00 ff 7f 00 00")]
    [InlineData("{number=-1}", "02 00 03 00 00 00 04 00 00 00 ff ff ff ff")]
    [InlineData("{number=2^31-1}", "02 00 03 00 00 00 04 00 00 00 ff ff ff 7f")]
    [InlineData("{number=2^31}", "02 00 03 00 00 00 08 00 00 00 00 00 00 80 00 00 00 00")]
    [InlineData("{number=-2^31}", "02 00 03 00 00 00 04 00 00 00 00 00 00 80")]
    [InlineData("{number=-2^31-1}", "02 00 03 00 00 00 08 00 00 00 ff ff ff 7f ff ff ff ff")]
    [InlineData("{number=2^53}", "02 00 03 00 00 00 08 00 00 00 00 00 00 00 00 00 20 00")]
    [InlineData("{number=1.5}", "02 00 03 00 04 00")]
    [InlineData("{number='12'}", "02 00 03 00 1a 00")]
    [InlineData("{numbers={}, bools={}, doubles={}}", "04 00 00 00 00 00 05 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00")]
    [InlineData("{numbers={1,-1,2^32,-2}}", "01 00 00 00 21 00 00 00 08 01 00 00 00 00 00 00 00 ff ff ff ff ff ff ff ff 00 00 00 00 01 00 00 00 fe ff ff ff ff ff ff ff")]
    [InlineData("{numbers={1,2,nil,4}}", "01 00 00 00 09 00 00 00 04 01 00 00 00 02 00 00 00")]
    [InlineData("{fpn=-1.825}", "02 00 0b 00 00 00 04 00 00 00 49 ff ff ff")]
    [InlineData("{fpn=327.66}", "02 00 0b 00 fe ff")]
    [InlineData("{fpn=327.67}", "02 00 0b 00 00 00 04 00 00 00 ff 7f 00 00")]
    [InlineData("{fpn='abc'}", "02 00 0b 00 02 00")]
    [InlineData("{double='abc'}", "02 00 07 00 00 00 08 00 00 00 00 00 00 00 00 00 00 00")]
    [InlineData("{}", "00 00")]
    public void SingleValuesEncodeAsTheReference(string value, string encoded)
    {
        using var lua = Open();
        // Conversions differ by field: 1.5 is stored as 1 and '12' as 12 in an integer field,
        // while 'abc' becomes zero in fpn and double. In number, text that is no numeral raises an
        // error instead, as ErrorsSayWhatIsWrong shows.
        Assert.Equal(encoded, Eval(lua, $"hex(core.encode(Data, {value}))"));
    }

    [Fact]
    public void DecodedValuesMatch()
    {
        using var lua = Open();
        // fpn travels as an integer of hundredths, so -1.825 comes back as -183 / 100. The message
        // for c is six bytes and the two zeros after it are not counted in used. Marital word 04
        // means 4 / 2 - 1 = 1, true. The array chunk in e holds only its width byte and gives an
        // empty table, and even an empty message returns two results, the table and the count.
        Assert.Equal(new object[] { 1.82, -183.0 / 100, 6.0, -1.0, true, 0.0, 2.0 }, lua.DoString(@"
            local a = core.decode(Data, unhex('02 00 0b 00 6e 01 00 00'))
            local b = core.decode(Data, core.encode(Data, { fpn = -1.825 }))
            local c, used = core.decode(Data, unhex('02 00 0b 00 6e 01 00 00'))
            local d = core.decode(Data, unhex('02 00 03 00 00 00 04 00 00 00 ff ff ff ff'))
            local p = core.decode(Person, unhex('03 00 00 00 1c 00 04 00 05 00 00 00 41 6c 69 63 65'))
            local e = core.decode(Data, unhex('01 00 00 00 01 00 00 00 04'))
            return a.fpn, b.fpn, used, d.number, p.marital, #e.numbers, select('#', core.decode(Data, unhex('00 00')))"));
    }

    [Fact]
    public void DecodeIntoTableKeepsAbsentFieldsAndCountsConsumedBytes()
    {
        using var lua = Open();
        // The supplied table is filled in place and returned: age 1 is overwritten with 13 and
        // extra survives. The three bytes appended to ex1 are not consumed, so used is 17 while
        // #ex1 + 3 is 20.
        Assert.Equal(new object[] { "Alice", 99.0, 13.0, 17.0, 20.0 }, lua.DoString(@"
            local ex1 = unhex('03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65')
            local into = { extra = 99, age = 1 }
            local t, used = core.decode(Person, ex1 .. '\1\2\3', into)
            assert(t == into)
            local u, n = core.decode(Person, ex1, #ex1 + 3, {}) -- the size argument is only read for userdata
            return t.name, t.extra, t.age, used, #ex1 + 3"));
    }

    [Fact]
    public void KitchenSinkBundleEncodesDecodesAndDefaults()
    {
        using var lua = Open();
        // items and pairs come back keyed as they went in, by the number 40000 and by the name
        // key, not by position. In the defaults, a struct field carries its type name in __type
        // and an array carries its element type in __array, or 0 for fps, whose elements are not
        // structs. The fractions used are exact in binary, so equality is reliable.
        object[] r = lua.DoString(@"
            local sp = core.newproto(unhex(vectors.kitchenBundle))
            local KS = core.querytype(sp, 'KS')
            local msg = { i = -2, b = true, s = 'hi', bin = '\0\1', d = 1.5, fp = 2.5, item = { id = 7, tags = { 'x', 'yz' } },
                          items = { [40000] = { id = 40000 } }, pairs = { key = 70000 }, fps = { 0.5, -0.25 } }
            local e = core.encode(KS, msg)
            local t = core.decode(KS, core.unpack(core.pack(e)))
            local def = core.default(KS)
            return e == unhex(vectors.kitchenMessage), core.pack(e) == unhex(vectors.kitchenPacked),
                   t.items[40000].id, t.pairs.key, t.fp, t.fps[1], t.fps[2], t.item.tags[2], t.bin, t.d, t.i,
                   def.i, def.s, def.b, def.item.__type, def.items.__array, def.pairs.__array, def.fps.__array");
        Assert.Equal(new object[] { true, true, 40000.0, 70000.0, 2.5, 0.5, -0.25, "yz", "\0\u0001", 1.5, -2.0, 0.0, "", false, "KS.Item", "KS.Item", "KS.Pair", 0.0 }, r);
    }

    [Fact]
    public void PackOfTheAddressBookMatches()
    {
        using var lua = Open();
        // unpack yields whole groups of eight bytes, so the result can be longer than enc; only
        // the first #enc bytes are compared.
        Assert.Equal(new object[] { true, true }, lua.DoString(@"
            local enc = unhex(vectors.addressBook)
            local packed = core.pack(enc)
            local back = core.unpack(packed)
            return packed == unhex(vectors.addressBookPacked), back:sub(1, #enc) == enc and #back % 8 == 0"));
    }

    /// <summary>
    /// A group with eight non-zero bytes opens a run: ff, then the number of groups in the run
    /// minus one, then the raw bytes. Once a run is open, groups with six or seven non-zero bytes
    /// join it, zeros included, but one with five ends it and is written with its own tag, 1f. A
    /// group of six that comes first cannot open a run, so it is written as 3f. Short input is
    /// padded with zeros, which is why 30 bytes make four raw groups, ff 03, ending in 00 00.
    /// </summary>
    [Theory]
    [InlineData("unhex('08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00')", "51 08 03 02 31 19 aa 01")]
    [InlineData("string.rep('\\138', 30)", "ff 03 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 8a 00 00")]
    [InlineData("unhex('01 02 03 04 05 06 07')", "7f 01 02 03 04 05 06 07")]
    [InlineData("string.rep('\\138', 9)", "ff 00 8a 8a 8a 8a 8a 8a 8a 8a 01 8a")]
    [InlineData("string.rep('\\0', 16)", "00 00")]
    [InlineData("string.rep('\\17', 8) .. string.rep('\\34', 7) .. '\\0'", "ff 01 11 11 11 11 11 11 11 11 22 22 22 22 22 22 22 00")]
    [InlineData("string.rep('\\17', 8) .. string.rep('\\34', 6) .. '\\0\\0'", "ff 01 11 11 11 11 11 11 11 11 22 22 22 22 22 22 00 00")]
    [InlineData("string.rep('\\17', 8) .. string.rep('\\34', 5) .. '\\0\\0\\0'", "ff 00 11 11 11 11 11 11 11 11 1f 22 22 22 22 22")]
    [InlineData("string.rep('\\34', 6) .. '\\0\\0' .. string.rep('\\17', 8)", "3f 22 22 22 22 22 22 ff 00 11 11 11 11 11 11 11 11")]
    [InlineData("string.rep('\\17', 8) .. string.rep('\\0', 8) .. string.rep('\\17', 8)", "ff 00 11 11 11 11 11 11 11 11 00 ff 00 11 11 11 11 11 11 11 11")]
    [InlineData("''", "")]
    public void PackingDecisionsMatch(string input, string packed)
    {
        using var lua = Open();
        Assert.Equal(packed, Eval(lua, $"hex(core.pack({input}))"));
    }

    [Fact]
    public void LongRunsSplitAt256Groups()
    {
        using var lua = Open();
        // The run count is one byte, so a run holds at most 256 groups. 2056 bytes are 257 groups:
        // 2 + 2048 bytes for the full run, then 2 + 8 for the last group, 2060 in all, with the
        // second header at Lua position 2051. 4096 bytes are two full runs, 4096 + 2 * 2 = 4100.
        Assert.Equal(new object[] { 2060.0, "ff ff", "ff 00", 4100.0, true }, lua.DoString(@"
            local a = core.pack(string.rep('\170', 2056))
            local b = core.pack(string.rep('\170', 4096))
            return #a, hex(a:sub(1, 2)), hex(a:sub(2051, 2052)), #b, core.unpack(b) == string.rep('\170', 4096)"));
    }

    // Inputs of every length up to a few groups past the bulk path, at several densities of zero
    // bytes, so that groups near the end of the stream and runs of every kind are crossed.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    public void UnpackRestoresWhatPackMade(int zeroInTen)
    {
        using var lua = Open();
        // The constant seed makes each run repeat the same inputs. Bytes not chosen as zero are 1
        // to 255, so zeroInTen alone sets the share of zeros, and 0 gives none. The expected
        // padding is 3 zeros for length 5 and none for length 16, where the outer % 8 turns 8 into
        // 0.
        Assert.Equal(true, Eval(lua, $@"(function()
            local seed = 12345
            local function rnd(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            for len = 0, 300 do
              local t = {{}}
              for i = 1, len do t[i] = rnd(10) < {zeroInTen} and '\0' or string.char(1 + rnd(255)) end
              local s = table.concat(t)
              local back = core.unpack(core.pack(s))
              if back ~= s .. string.rep('\0', (8 - len % 8) % 8) then error('length ' .. len) end
            end
            return true end)()"));
    }

    /// <summary>
    /// Each tag byte expands to eight bytes: 01 takes one byte from the stream and fills seven
    /// zeros, and 00 takes nothing, so three of them give 24 zeros.
    /// </summary>
    [Theory]
    [InlineData("01 05", "05 00 00 00 00 00 00 00")]
    [InlineData("00 00 00", "00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00")]
    public void UnpackValidStreams(string input, string output)
    {
        using var lua = Open();
        Assert.Equal(output, Eval(lua, $"hex(core.unpack(unhex('{input}')))"));
    }

    /// <summary>
    /// Each stream ends before what its last tag promises: ff lacks its count, 03 needs two bytes
    /// and has one, fe needs seven and has six. In the last two rows a complete group comes first,
    /// so an earlier success must not hide the cut-off tail.
    /// </summary>
    [Theory]
    [InlineData("ff")]
    [InlineData("ff 00 01 02 03")]
    [InlineData("03 01")]
    [InlineData("ff 00 01 02 03 04 05 06 07")]
    [InlineData("fe 01 02 03 04 05 06")]
    [InlineData("01 05 80")]
    [InlineData("ff 00 01 02 03 04 05 06 07 08 ff")]
    public void UnpackRejectsInvalidStreams(string input)
    {
        using var lua = Open();
        var e = Assert.Throws<LuaException>(() => lua.DoString($"core.unpack(unhex('{input}'))"));
        Assert.EndsWith("Invalid unpack stream", e.Message);
    }

    /// <summary>
    /// The last two rows are shorter than the two-byte field count that starts every message; the
    /// smallest one that decodes is 00 00.
    /// </summary>
    [Theory]
    [InlineData("Person", "unhex('01 00 04 00')")] // inline string
    [InlineData("Person", "unhex('03 00 01 00 01 00 00 00 01 00 00 00 01')")] // boolean in a chunk
    [InlineData("Data", "unhex('01 00 00 00 05 00 00 00 02 01 00 01 00')")] // width 2
    [InlineData("Data", "unhex('01 00 00 00 04 00 00 00 04 01 00 00')")] // 3 bytes at width 4
    [InlineData("Data", "unhex('02 00 07 00 04 00')")] // inline double
    [InlineData("Data", "unhex('01 00 04 00')")] // inline array
    [InlineData("Data", "unhex('02 00 03 00 00 00 03 00 00 00 01 02 03')")] // 3-byte integer
    [InlineData("Data", "''")]
    [InlineData("Data", "'\\1'")]
    public void MalformedMessagesRaiseDecodeError(string type, string input)
    {
        using var lua = Open();
        var e = Assert.Throws<LuaException>(() => lua.DoString($"core.decode({type}, {input})"));
        Assert.EndsWith("decode error", e.Message);
    }

    [Fact]
    public void EveryPrefixOfAMessageFails()
    {
        using var lua = Open();
        // The message is the 59-byte one from the Bob row above. Prefixes of 0 to 58 bytes must
        // all raise, so every length check is reached, including those inside the nested children.
        Assert.Equal(59.0, Eval(lua, @"(function()
            local ex2 = core.encode(Person, { name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } })
            for n = 0, #ex2 - 1 do
              assert(not pcall(core.decode, Person, ex2:sub(1, n)), 'prefix ' .. n .. ' decoded')
            end
            return #ex2 end)()"));
    }

    [Fact]
    public void UnknownTagsAreSkippedAndNestedStructsMustFillTheirChunk()
    {
        using var lua = Open();
        // deeptype is a type whose field d refers to type index 0, that is to itself, so it can
        // nest. chunk prefixes a little-endian length but fills only its low two bytes, which
        // limits it to strings under 65536 bytes. deep stays a global for the scripts that follow.
        lua.DoString(@"
            -- .Deep { d 0 : Deep  x 1 : integer }, built field by field from the bundle rules
            local function chunk(s) return string.char(#s % 256, math.floor(#s / 256) % 256, 0, 0) .. s end
            local field_d = unhex('04 00 00 00 01 00 02 00 02 00') .. chunk('d')
            local field_x = unhex('04 00 00 00 02 00 01 00 04 00') .. chunk('x')
            local deeptype = unhex('02 00 00 00 00 00') .. chunk('Deep') .. chunk(chunk(field_d) .. chunk(field_x))
            local bundle = unhex('01 00 00 00') .. chunk(chunk(deeptype))
            deep = core.querytype(core.newproto(bundle), 'Deep')");
        // Field d has a chunk of length 2 holding the empty message 00 00, so it decodes to a
        // table and 2 + 2 + 4 + 2 = 10 bytes are used.
        Assert.Equal(new object[] { "table", 10.0, "Deep", 0.0 }, lua.DoString(@"
            local t, used = core.decode(deep, unhex('01 00 00 00 02 00 00 00 00 00'))
            local def = core.default(deep)
            return type(t.d), used, def.d.__type, def.x"));
        // Here the chunk is 4 bytes long but its inner message ends after 2. Trailing bytes are
        // tolerated after a top-level message, not inside a chunk.
        var e = Assert.Throws<LuaException>(() => lua.DoString("core.decode(deep, unhex('01 00 00 00 04 00 00 00 00 00 09 09'))"));
        Assert.EndsWith("decode error", e.Message);
        Assert.Equal(new object[] { 7.0, 8.0 }, lua.DoString(
            "local t, n = core.decode(deep, unhex('03 00 01 00 10 00 10 00')) return t.x, n")); // skip tag 0, x = 7, unknown tag 2
    }

    [Fact]
    public void NestingDeeperThan63LevelsFails()
    {
        using var lua = Open();
        // nest(63) puts the leaf 63 levels below the root and still encodes. The table that
        // contains itself has no end, so the depth limit is what turns endless recursion into an
        // error.
        Assert.Equal(new object[] { true, false, "The table is too deep" }, lua.DoString(@"
            local function nest(n) local t = { name = 'leaf' } for i = 1, n do t = { children = { t } } end return t end
            local ok63 = pcall(core.encode, Person, nest(63))
            local cyc = { name = 'loop' } cyc.children = { cyc }
            local ok, err = pcall(core.encode, Person, cyc)
            return ok63, ok, err:match('The table is too deep')"));
    }

    /// <summary>
    /// The index in a message is 0 for a single value and the Lua position, from 1, for an array
    /// element. Slot 15 is a legal index and 16 is not; the row for 15 needs that slot empty, so no
    /// test may save a schema there.
    /// </summary>
    [Theory]
    [InlineData("core.encode(Data, { number = 'x' })", "Data.number[0] is not an integer (Is a string)")]
    [InlineData("core.encode(Data, { numbers = { 1, {} } })", "Data.numbers[2] is not an integer (Is a table)")]
    [InlineData("core.encode(Person, { name = 5 })", "Person.name[0] is not a string (Is a number)")]
    [InlineData("core.encode(Person, { marital = 1 })", "Person.marital[0] is not a boolean (Is a number)")]
    [InlineData("core.encode(Data, { numbers = 5 })", "Data.numbers(1) should be a table or an userdata with metamethods (Is a number)")]
    [InlineData("core.encode(nil, {})", "nil expected, got table")]
    [InlineData("core.querytype(newproxy(), 'x')", "Need a sproto object")]
    [InlineData("core.encode(newproxy(), {})", "Need a sproto_type object")]
    [InlineData("core.loadproto(15)", "nil sproto at index 15")]
    [InlineData("core.loadproto(16)", "Invalid global slot index 16")]
    [InlineData("core.pack(5)", "Need a string or userdata")]
    [InlineData("core.protocol(wire, {})", "Should be number or string")]
    public void ErrorsSayWhatIsWrong(string chunk, string message)
    {
        using var lua = Open();
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void RpcSchemaProtocolsAndPackets()
    {
        using var lua = Open();
        // protocol returns the name when given a number and the tag when given a name; '1' is
        // searched as a name and finds nothing. barresp is userdata although the response has no
        // content, which sets it apart from the nil of blackhole, which has no response. Encoding
        // with a nil type and nil arguments adds no bytes, whereas a nil type with a table raises.
        // Header and body are joined before packing, so they share groups of eight.
        object[] r = lua.DoString(@"
            local sp = core.newproto(unhex(vectors.rpcBundle))
            local package = core.querytype(sp, 'package')
            local name, req, resp = core.protocol(sp, 1)
            local bartag, barreq, barresp = core.protocol(sp, 'bar')
            local bhtag, bhreq, bhresp = core.protocol(sp, 'blackhole')
            local footag, fooreq, fooresp = core.protocol(sp, 'foo')
            local function request(tag, session, t, args)
              return core.pack(core.encode(package, { type = tag, session = session }) .. core.encode(t, args))
            end
            local function response(session, t, args)
              return core.pack(core.encode(package, { session = session }) .. core.encode(t, args))
            end
            return name, bartag, type(barreq), barresp == nil, type(barresp), bhtag, bhreq, bhresp, footag, fooreq, type(fooresp),
              hex(request(1, 1, req, { what = 'foo' })),
              hex(core.unpack(request(1, 1, req, { what = 'foo' }))),
              hex(response(1, resp, { ok = true })),
              hex(request(2, 2, fooreq, nil)),
              hex(response(2, fooresp, { ok = false })),
              hex(request(3, 3, barreq, nil)),
              hex(response(3, barresp, nil)),
              hex(core.pack(core.encode(package, { type = 4 }))),
              hex(core.encode(req, { what = 'hello' })), hex(core.encode(resp, { ok = true })),
              select('#', core.decode(barresp, '')), select('#', core.protocol(sp, 'missing')), select('#', core.protocol(sp, '1'))");
        Assert.Equal(new object[]
        {
            "foobar", 3.0, "nil", false, "userdata", 4.0, null, null, 2.0, null, "userdata",
            "55 02 04 04 01 c4 03 66 6f 01 6f",
            "02 00 04 00 04 00 01 00 00 00 03 00 00 00 66 6f 6f 00 00 00 00 00 00 00",
            "55 02 01 04 01 01 04",
            "15 02 06 06",
            "55 02 01 06 01 01 02",
            "15 02 08 08",
            "15 02 01 08",
            "05 01 0a",
            "01 00 00 00 05 00 00 00 68 65 6c 6c 6f", "01 00 04 00",
            0.0, 0.0, 0.0,
        }, r);
    }

    [Fact]
    public void ProtocolShapesAndEmptyTypes()
    {
        using var lua = Open();
        // req has a request type only, nop an empty response given as userdata, and r2 neither. A
        // field unknown to the type, such as x, is left out of the encoding. newproto returns no
        // value for a bundle it cannot load instead of raising, so callers have to check for nil.
        Assert.Equal(new object[] { 5.0, true, null, 6.0, null, "userdata", 7.0, null, null, "00 00", 0.0, 0.0, 0.0 }, lua.DoString(@"
            local sp = core.newproto(unhex(vectors.shapesBundle))
            local A = core.querytype(sp, 'A')
            local t1, r1, s1 = core.protocol(sp, 'req')
            local t2, r2, s2 = core.protocol(sp, 'nop')
            local t3, r3, s3 = core.protocol(sp, 'r2')
            local empty = core.querytype(core.newproto(unhex('01 00 00 00 0d 00 00 00 09 00 00 00 01 00 00 00 01 00 00 00 41')), 'A')
            return t1, r1 == A, s1, t2, r2, type(s2), t3, r3, s3, hex(core.encode(empty, { x = 1 })),
              select('#', core.newproto(unhex('00 00'))), select('#', core.newproto('')), select('#', core.newproto('garbage!'))"));
    }

    [Fact]
    public void SchemasAreSharedThroughGlobalSlotsAndDeleted()
    {
        using var lua = Open();
        using var other = Open();
        // The second state finds the schema through slot 3 alone. That lookup has to come before
        // deleteproto, after which Person, queried from wire in the prelude, is refused as a type.
        lua.DoString("core.saveproto(wire, 3)");
        Assert.Equal("03 00 00 00 1c 00 02 00 05 00 00 00 41 6c 69 63 65", Eval(other,
            "hex(core.encode(core.querytype(core.loadproto(3), 'Person'), { name = 'Alice', age = 13, marital = false }))"));
        lua.DoString("core.deleteproto(wire)");
        var e = Assert.Throws<LuaException>(() => lua.DoString("core.encode(Person, {})"));
        Assert.Contains("Need a sproto_type object", e.Message);
    }

    [Fact]
    public void BundleOfThePersonTypeLoads()
    {
        using var lua = Open();
        // The type is named P in this bundle, not Person. Age 13 is again 1c 00, and the name
        // follows as a chunk of length 3.
        Assert.Equal("02 00 00 00 1c 00 03 00 00 00 42 6f 62", Eval(lua,
            "hex(core.encode(core.querytype(core.newproto(unhex(vectors.personBundle)), 'P'), { name = 'Bob', age = 13 }))"));
    }
}
