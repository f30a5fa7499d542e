/*
 * Checks how Lua source reaches the compiler, from host calls and from the script functions
 * require, dofile, loadfile, loadstring and load. Many tests give the state a MemoryLoader, which
 * serves chunks from dictionaries and records the names it was asked for; the search path test
 * uses a real LuaFileLoader over a temporary folder. Host calls report failure by throwing
 * LuaException, while loadfile, loadstring and load return nil and a message, so the assertions
 * differ by route.
 */
namespace Quorvane.Lua.Tests;

public class ChunkLoaderTests
{
    private sealed class MemoryLoader : LuaFileLoader
    {
        public Dictionary<string, string> Files { get; } = new();

        public Dictionary<string, byte[]> Binaries { get; } = new();

        /// <summary>
        /// Names in the order they were requested, with repeats and misses included.
        /// </summary>
        public List<string> Asked { get; } = new();

        /// <summary>
        /// Binaries win over Files when both hold the name. Null means not found, which the state
        /// turns into its "cannot open" error.
        /// </summary>
        public override byte[] ReadFile(string fileName)
        {
            Asked.Add(fileName);
            if (Binaries.TryGetValue(fileName, out byte[] bytes))
                return bytes;
            return Files.TryGetValue(fileName, out string text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }
    }

    /// <summary>A real LuaJIT dump of a small function, and damaged copies of it.</summary>
    public static IEnumerable<object[]> Dumps()
    {
        using var folder = new TempFolder();
        // The path is pasted into a quoted Lua string, where a backslash would start an escape, so
        // forward slashes are used.
        string path = System.IO.Path.Combine(folder.Path, "dump.bin").Replace('\\', '/');
        using (var lua = new LuaState())
            lua.DoString($"local f = io.open('{path}', 'wb') f:write(string.dump(function() return 42 end)) f:close()");
        byte[] valid = File.ReadAllBytes(path);
        byte[] cut = valid.AsSpan(0, valid.Length / 2).ToArray();
        // Works on a clone, because the valid array is itself one of the cases.
        byte[] scrambled = (byte[])valid.Clone();
        // The first five bytes stay as they were, so the damaged copy still starts with the dump
        // signature. Later bytes are remapped modulo 256: 10 becomes 317, stored as 61.
        for (int i = 5; i < scrambled.Length; i++)
            scrambled[i] = (byte)(scrambled[i] * 31 + 7);
        yield return new object[] { "valid", valid };
        yield return new object[] { "cut", cut };
        yield return new object[] { "scrambled", scrambled };
        yield return new object[] { "header only", new byte[] { 0x1b, (byte)'L', (byte)'J' } };
    }

    // LuaJIT does not verify bytecode: a damaged dump crashes the process while it loads. Every road
    // to the compiler takes text only and names the chunk it refused.
    [Theory]
    [MemberData(nameof(Dumps))]
    public void BytecodeIsRefusedOnEveryRoad(string kind, byte[] dump)
    {
        // The kind only labels the case in the test results.
        _ = kind;
        var loader = new MemoryLoader();
        loader.Binaries["Dumped/Chunk"] = dump;
        using var lua = new LuaState(loader);
        const string refused = "Lua bytecode is refused, chunks are loaded as text only";

        // The host call gives the bare message, so it is compared whole; errors raised inside a
        // running script can carry more text around it, hence Contains below.
        var e = Assert.Throws<LuaException>(() => lua.DoFile("Dumped/Chunk"));
        Assert.Equal("cannot load Dumped/Chunk: " + refused, e.Message);
        e = Assert.Throws<LuaException>(() => lua.DoString("return require('Dumped.Chunk')"));
        Assert.Contains("cannot load Dumped/Chunk: " + refused, e.Message);
        e = Assert.Throws<LuaException>(() => lua.DoString("return dofile('Dumped/Chunk')"));
        Assert.Contains("cannot load Dumped/Chunk: " + refused, e.Message);
        // loadfile does not raise: it returns nil followed by the message.
        Assert.Equal(new object[] { null, "cannot load Dumped/Chunk: " + refused }, lua.DoString("return loadfile('Dumped/Chunk')"));

        // As a global, the byte array becomes a value that loadstring and load accept as a chunk.
        lua["dump"] = dump;
        // Of the chunk name "==Other" one leading equals sign is dropped, so "=Other" is reported.
        // The function given to load hands over the dump on its first call and nil on the next,
        // which covers chunks delivered in pieces.
        Assert.Equal(new object[] { null, "cannot load Given: " + refused, null, "cannot load =Other: " + refused, true },
            lua.DoString("local a, b = loadstring(dump, 'Given') local c, d = load(dump, '==Other', 'b') " +
                         "local n = 0 local e = load(function() n = n + 1 if n == 1 then return dump end end) return a, b, c, d, e == nil"));
        // Latin1 maps each byte to the character with the same number, so the signature survives
        // in the string passed to DoString.
        string text = System.Text.Encoding.Latin1.GetString(dump);
        e = Assert.Throws<LuaException>(() => lua.DoString(text, "Inline"));
        Assert.Equal("cannot load Inline: " + refused, e.Message);
        // Text still compiles after the refusals, and the failed loads have left nothing on the
        // Lua stack.
        Assert.Equal(new object[] { 5.0 }, lua.DoString("return loadstring('return 5')()"));
        Assert.Equal(0, lua.StackTop);
    }

    /// <summary>
    /// One loader serves all four routes. require turns the dots of a module name into slashes
    /// before asking, whereas DoFile, dofile and loadfile pass the name on as written.
    /// </summary>
    [Fact]
    public void RequireDofileLoadfileAndDoFileAllGoThroughTheLoader()
    {
        var loader = new MemoryLoader();
        loader.Files["Scripts/Intro"] = "return { name = 'game' }";
        loader.Files["Boot.lua"] = "function Boot() return 'main' end return 7";
        loader.Files["Util/Helper"] = "helperRan = (helperRan or 0) + 1 return 'h'";
        using var lua = new LuaState(loader);
        // The second require of Util.Helper returns the cached result, so the chunk runs once and
        // helperRan stays 1.
        Assert.Equal(new object[] { "game", "h", "h", 1.0 }, lua.DoString("return require('Scripts.Intro').name, require('Util.Helper'), require('Util.Helper'), helperRan"));
        Assert.Equal(new object[] { 7.0 }, lua.DoFile("Boot.lua"));
        Assert.Equal(new object[] { 7.0 }, lua.DoString("return dofile('Boot.lua')"));
        // loadfile only compiles the chunk; Boot is callable here because the earlier runs defined
        // it as a global.
        Assert.Equal(new object[] { "main" }, lua.DoString("return loadfile('Boot.lua') ~= nil and Boot()"));
        Assert.Contains("Scripts/Intro", loader.Asked);
    }

    [Theory]
    [InlineData("require('Missing.Module')", "cannot open Missing/Module: No such file or directory")]
    [InlineData("dofile('Missing.lua')", "cannot open Missing.lua: No such file or directory")]
    public void MissingChunkFromScriptsSaysCannotOpen(string chunk, string message)
    {
        using var lua = new LuaState(new MemoryLoader());
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The same missing chunk error is thrown to the host by DoFile but returned to the script by
    /// loadfile.
    /// </summary>
    [Fact]
    public void MissingChunkFromHostSaysCannotOpen()
    {
        using var lua = new LuaState(new MemoryLoader());
        var e = Assert.Throws<LuaException>(() => lua.DoFile("Scripts/Nothing"));
        Assert.Equal("cannot open Scripts/Nothing: No such file or directory", e.Message);
        Assert.Equal(new object[] { null, "cannot open X: No such file or directory" }, lua.DoString("return loadfile('X')"));
    }

    [Fact]
    public void DefaultLoaderReadsSearchPathsAndRefusesEscapes()
    {
        using var folder = new TempFolder();
        // The file is written with the .lua extension and requested without it, so the loader has
        // to supply it.
        folder.Write("Scripts/Intro.lua", "return 'from file'");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(folder.Path);
        using var lua = new LuaState(loader);
        Assert.Equal(new object[] { "from file" }, lua.DoFile("Scripts/Intro"));
        Assert.Equal(new object[] { "from file" }, lua.DoString("return require('Scripts.Intro')"));
        // A name that climbs out of the search path and an absolute path both give null.
        Assert.Null(loader.ReadFile("../etc/passwd"));
        Assert.Null(loader.ReadFile("/etc/passwd"));
    }

    [Fact]
    public void ChunkErrorsNameTheFile()
    {
        var loader = new MemoryLoader();
        loader.Files["Bad/Chunk"] = "\nerror('bad')";
        using var lua = new LuaState(loader);
        var e = Assert.Throws<LuaException>(() => lua.DoFile("Bad/Chunk"));
        Assert.Equal("Bad/Chunk:2: bad", e.Message);
    }

    [Fact]
    public void StartRunsTheRuntimeScriptsThroughTheLoader()
    {
        var loader = new MemoryLoader();
        // Serves the real runtime scripts from memory, so that Asked records each request made by
        // Start.
        foreach (string name in RuntimeScripts.StartupOrder)
            loader.Files[name] = File.ReadAllText(Path.Combine(LuaFileLoader.RuntimeScriptFolder, name + ".lua"));
        using var lua = new LuaState(loader);
        lua.Start();
        // Comparing the whole list checks the order and also that nothing else was requested or
        // requested twice.
        Assert.Equal(RuntimeScripts.StartupOrder, loader.Asked);
        Assert.Equal(new object[] { "table", "function", "table" }, lua.DoString("return type(UpdateBeat), type(class), type(Vector3.New(1,2,3))"));
    }
}
