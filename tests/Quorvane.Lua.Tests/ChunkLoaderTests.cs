namespace Quorvane.Lua.Tests;

public class ChunkLoaderTests
{
    private sealed class MemoryLoader : LuaFileLoader
    {
        public Dictionary<string, string> Files { get; } = new();

        public List<string> Asked { get; } = new();

        public override byte[] ReadFile(string fileName)
        {
            Asked.Add(fileName);
            return Files.TryGetValue(fileName, out string text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
        }
    }

    [Fact]
    public void RequireDofileLoadfileAndDoFileAllGoThroughTheLoader()
    {
        var loader = new MemoryLoader();
        loader.Files["Scripts/Intro"] = "return { name = 'game' }";
        loader.Files["Boot.lua"] = "function Boot() return 'main' end return 7";
        loader.Files["Util/Helper"] = "helperRan = (helperRan or 0) + 1 return 'h'";
        using var lua = new LuaState(loader);
        Assert.Equal(new object[] { "game", "h", "h", 1.0 }, lua.DoString("return require('Scripts.Intro').name, require('Util.Helper'), require('Util.Helper'), helperRan"));
        Assert.Equal(new object[] { 7.0 }, lua.DoFile("Boot.lua"));
        Assert.Equal(new object[] { 7.0 }, lua.DoString("return dofile('Boot.lua')"));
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
        folder.Write("Scripts/Intro.lua", "return 'from file'");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(folder.Path);
        using var lua = new LuaState(loader);
        Assert.Equal(new object[] { "from file" }, lua.DoFile("Scripts/Intro"));
        Assert.Equal(new object[] { "from file" }, lua.DoString("return require('Scripts.Intro')"));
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
        foreach (string name in RuntimeScripts.StartupOrder)
            loader.Files[name] = File.ReadAllText(Path.Combine(LuaFileLoader.RuntimeScriptFolder, name + ".lua"));
        using var lua = new LuaState(loader);
        lua.Start();
        Assert.Equal(RuntimeScripts.StartupOrder, loader.Asked);
        Assert.Equal(new object[] { "table", "function", "table" }, lua.DoString("return type(UpdateBeat), type(class), type(Vector3.New(1,2,3))"));
    }
}
