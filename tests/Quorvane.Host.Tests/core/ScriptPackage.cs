using System.Text;
using System.Text.Json;
using Quorvane.Lua;

namespace Quorvane.Host.Tests.Core;

/// <summary>
/// Writes script bundles into an install root's package ("pkg!/assets/res/lua/"), with the record
/// "luaabasset" listing them, the way the package tool lays them out without name digests.
/// </summary>
public sealed class ScriptPackage
{
    private readonly Dictionary<string, Dictionary<string, string>> bundles = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);

    public ScriptPackage(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public string LuaFolder => Path.Combine(Root, "pkg!", "assets", "res", "lua");

    /// <summary>Adds a chunk asset to a bundle ("lua_logic", "Game.lua.bytes", text).</summary>
    public ScriptPackage Add(string bundle, string asset, string text)
    {
        if (!bundles.TryGetValue(bundle, out Dictionary<string, string> assets))
        {
            bundles[bundle] = assets = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        assets[asset] = text;
        return this;
    }

    /// <summary>Adds the runtime's own start-up scripts as the bundle "lua_runtime".</summary>
    public ScriptPackage WithRuntimeScripts()
    {
        foreach (string file in Directory.EnumerateFiles(Path.Combine(LuaFileLoader.RuntimeScriptFolder, "Runtime"), "*.lua"))
        {
            Add("lua_runtime", Path.GetFileName(file) + ".bytes", File.ReadAllText(file));
        }
        return this;
    }

    /// <summary>Writes every bundle and, unless told not to, the record listing them (plus any extra names).</summary>
    public void Write(bool withRecord = true, params string[] extraListed)
    {
        Directory.CreateDirectory(LuaFolder);
        var listed = new List<string>();
        foreach (KeyValuePair<string, Dictionary<string, string>> bundle in bundles)
        {
            TestBundle.WriteTextBundle(Path.Combine(LuaFolder, bundle.Key + ".orvex3d"), "lua/" + bundle.Key, bundle.Value);
            listed.Add(bundle.Key + ".orvex3d");
        }
        listed.AddRange(extraListed);
        if (withRecord)
        {
            byte[] record = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { abList = listed }));
            TestBundle.Write(Path.Combine(LuaFolder, "luaabasset.orvex3d"), "lua/luaabasset",
                new object[] { new { name = "LuaABAsset.asset", path = "a/0", type = "data:LuaABAsset" } },
                new[] { ("a/0", record) });
        }
    }
}
