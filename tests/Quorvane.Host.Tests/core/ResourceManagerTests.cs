/*
 * Follows a Lua script through the resource loader: a bundle of two text assets is written under
 * the data root, the loader is handed to Lua as a global, and the script's results are read back
 * from globals.
 */
using QV.Host;
using Quorvane.Engine;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class ResourceManagerTests
{
    [Fact]
    public void ScriptsLoadNamedAssetsFromAPlainBundleUnderTheDataRoot()
    {
        using var run = new FrameworkRun();
        TestBundle.WriteTextBundle(Util.DataPath + "ui.orvex3d", "ui", new Dictionary<string, string> { ["hello"] = "hi", ["other"] = "x" });
        ResourceManager loader = new SceneObject("loader").AddComponent<ResourceManager>();
        run.Lua.State.SetGlobal("Loader", loader);
        // LoadPrefab passes on just the assets it finds, so 'missing' is left out and the count is
        // 1. The bundle name works with or without its extension, and an unknown bundle gives nil.
        run.Lua.DoString(@"
            Loader:Initialize()
            Loader:LoadPrefab('UI', { 'hello', 'missing' }, function(found)
                Found = #found .. ':' .. found[1].text
            end)
            Same = Loader:LoadAssetBundle('ui') == Loader:LoadAssetBundle('ui.orvex3d')
            Absent = Loader:LoadAssetBundle('nothing') == nil");
        Assert.Equal("1:hi", run.Lua.State["Found"]);
        Assert.Equal(true, run.Lua.State["Same"]);
        Assert.Equal(true, run.Lua.State["Absent"]);
        Assert.True(run.Log.Contains(LogType.Warning, "LoadFile::>> " + Util.DataPath + "ui.orvex3d"));
    }
}
