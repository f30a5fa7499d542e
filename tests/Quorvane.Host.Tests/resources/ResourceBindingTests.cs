/*
 * Runs Lua scripts against the generated bindings to check which host classes scripts can use and
 * what their calls return. Each test binds a new LuaState before starting it, and the first also
 * needs a ResourceScope and activity answers, because the bound calls reach real files and the
 * platform bridge.
 */
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Resources;

/// <summary>The resource layer and the platform bridge as the scripts see them, through the generated bindings.</summary>
[Collection(EngineCollection.Name)]
public class ResourceBindingTests
{
    [Fact]
    public void ScriptsReachTheFileHelpersThePlatformBridgeAndTheQualificationRecord()
    {
        using var scope = new ResourceScope();
        using var activity = new ActivityAnswers().Answer("getPlatformId", "5827").Answer("getChannelId", "250");
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        // Backslashes would be read as escapes inside the quoted Lua string that the folder is
        // pasted into.
        var folder = scope.Root.Replace("\\", "/");
        var results = lua.DoString(@"
            local root = ...
            FileUtils.CreateFile(root .. '/lua', 'a.txt', '脚本')
            local text = FileUtils.GetFileText(root .. '/lua/a.txt')
            local exists = FileUtils.FileExists(root .. '/lua/a.txt')
            local files = FileUtils.GetAllFiles(root .. '/lua', '*.txt')
            local q = GameQualificaitonsJsonClass.New()
            q.qualifications = 'ok'
            return text, exists, #files, FileUtils.OrvexPathFormat('a\\b'), SDKInterfaceHelp.GetPlatform(),
                SDKInterfaceHelp.GetPHPPort('pay'), SDKInterfaceHelp.GetSignature({ b = '2', a = '1' }), q.qualifications,
                SDKInterfaceHelp.CheckRunPlatform('Android'), FileUtils.GetFileBytes(root .. '/none')
        ".Replace("local root = ...", "local root = '" + folder + "'"));
        Assert.Equal("脚本", results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal(1.0, Convert.ToDouble(results[2]));
        Assert.Equal("a/b", results[3]);
        Assert.Equal("5827", results[4]);
        Assert.Equal("https://127.0.0.1:8443", results[5]);
        // The same digest as the C# signature test expects for these fields, so the order of a Lua
        // table has no influence.
        Assert.Equal("bf56af0cdf19df2124a41f75da272249", results[6]);
        Assert.Equal("ok", results[7]);
        Assert.Equal(true, results[8]);
        // A missing file reaches the script as nil, not as an error.
        Assert.Null(results[9]);
    }

    [Fact]
    public void TheDigestAndEncodingClassesAreNotVisibleToScripts()
    {
        using var lua = new LuaState();
        LuaBinder.Bind(lua);
        lua.Start();
        // A class that is not bound is simply an undefined global, so comparing it with nil is
        // enough.
        var results = lua.DoString("return Md5 == nil, AES == nil, PathManager == nil, Config == nil, DownloadCacheManager == nil");
        Assert.All(results, r => Assert.Equal(true, r));
    }
}
