/*
 * Checks that the script loader turns down LuaJIT bytecode found in an asset bundle and names the
 * chunk, while a text chunk from the same bundle still loads. The test dumps a compiled function,
 * packs it next to a plain script, and asks for both through a LuaState of its own. The framework
 * is not started, as only the engine and its cache folder are needed.
 */
using QV.Host;
using Quorvane.Engine.Assets;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.Core;

/// <summary>Script bundles whose chunks are LuaJIT bytecode instead of text.</summary>
[Collection(EngineCollection.Name)]
public class LuaBytecodeBundleTests
{
    /// <summary>
    /// The damaged case must give the same message as the intact one, so the refusal cannot depend
    /// on the bytecode's body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABytecodeChunkInAScriptBundleIsRefusedByName(bool damaged)
    {
        using var run = new FrameworkRun(startUp: false);
        byte[] dump = Dump(damaged);
        string file = Path.Combine(Quorvane.Engine.Application.temporaryCachePath, "lua_logic.orvex3d");
        TestBundle.Write(file, "lua/lua_logic",
            new object[] { new { name = "Game.lua.bytes", path = "a/0", type = "TextAsset" }, new { name = "Text.lua.bytes", path = "a/1", type = "TextAsset" } },
            new[] { ("a/0", dump), ("a/1", System.Text.Encoding.UTF8.GetBytes("return 'text'")) });
        var loader = new LuaLoader();
        loader.AddSearchBundle("lua_logic", AssetBundle.LoadFromFile(file));
        using var lua = new LuaState(loader);

        // require wraps the message in text of its own, hence Contains; DoFile passes it on
        // unchanged, hence Equal.
        var e = Assert.Throws<LuaException>(() => lua.DoString("return require('Logic.Game')"));
        Assert.Contains("cannot load Logic/Game: Lua bytecode is refused, chunks are loaded as text only", e.Message);
        e = Assert.Throws<LuaException>(() => lua.DoFile("Logic/Game"));
        Assert.Equal("cannot load Logic/Game: Lua bytecode is refused, chunks are loaded as text only", e.Message);
        Assert.Equal(new object[] { "text" }, lua.DoString("return require('Logic.Text')"));
    }

    /// <summary>
    /// Lets a Lua state write the dump to a uniquely named temporary file, which is deleted
    /// whatever happens.
    /// </summary>
    private static byte[] Dump(bool damaged)
    {
        string path = Path.Combine(Path.GetTempPath(), "qv-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var lua = new LuaState())
                lua.DoString($"local f = io.open('{path.Replace('\\', '/')}', 'wb') f:write(string.dump(function() return 'compiled' end)) f:close()");
            byte[] bytes = File.ReadAllBytes(path);
            if (damaged)
            {
                // Flips every second byte from offset 6 on; the first six, with the signature that
                // marks bytecode, stay whole.
                for (int i = 6; i < bytes.Length; i += 2)
                    bytes[i] ^= 0x5a;
            }
            return bytes;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
