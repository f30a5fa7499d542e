/*
 * Runs Lua chunks against a live EngineHost to show that engine features work through the
 * bindings, not merely that their names exist. Each test gets a new host and Lua state from the
 * field initialisers and the constructor, and Dispose ends them. Work that needs frames is started
 * in one chunk, driven from C# by stepping the host, and read in a later chunk. Values that must
 * survive between chunks are therefore Lua globals, while locals end with their chunk.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Host.Tests.Startup;
using Quorvane.Lua;
using Quorvane.Lua.Generated;

namespace Quorvane.Host.Tests.Core;

/// <summary>Every engine facility the scripts use directly, reached from a script through the host's binding table.</summary>
[Collection(EngineCollection.Name)]
public sealed class EngineFacilityBindingTests : IDisposable
{
    /// <summary>
    /// The host is created before the Lua state and disposed after it, so script-held engine
    /// objects are let go while the engine still exists. Version is set here so that the last test
    /// can expect it.
    /// </summary>
    private readonly EngineHost host = EngineHost.Create(new EngineOptions { ConsoleLog = false, LogFile = "", Version = "2.3.4" });
    private readonly LuaState lua = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this binding step runs every time; it must
    /// come before Start and before any chunk.
    /// </summary>
    public EngineFacilityBindingTests()
    {
        LuaBinder.Bind(lua);
        lua.Start();
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    private object[] Run(string chunk) => lua.DoString(chunk, "Facility");

    [Fact]
    public void EveryBoundTypeBuilds()
    {
        // Registers the declared types up front, so that a type whose binding cannot be built
        // fails here and not in the first script to touch it.
        lua.RegisterDeclaredTypes();
        Assert.Equal(new object[] { "table", "function", "function", "function" },
            Run("return type(Scenes), type(WebRequest.Get), type(StoredSettings.SetInt), type(Input.GetKey)"));
    }

    [Fact]
    public void ScenesLoadByNameAndReportTheirRoots()
    {
        // The factory gives Arena its single root object, Floor. Load is followed by one host step
        // before the scene is queried, and the roots arrive as a Lua table counted from 1.
        Scenes.Register("Arena", () => new SceneObject("Floor"));
        Run("first = Scenes.GetActive().name Scenes.Load('Arena', LoadMode.Single)");
        host.Step();
        Assert.Equal(new object[] { "Arena", true, 1.0, "Floor", 1.0, true },
            Run("local s = Scenes.GetActive() local roots = s:GetRoots() return s.name, s.isLoaded, s.rootCount, roots[1].name, " +
                "Scenes.sceneCount, Scenes.GetSceneByName('Arena'):IsValid()"));
    }

    [Fact]
    public void StoredSettingsAreKept()
    {
        // Once level is deleted, HasKey gives false and GetInt returns the default passed with the
        // call, 7; the missing key gives 3 in the same way. The variable kept holds the answer
        // from before the deletion.
        Assert.Equal(new object[] { 7.0, 1.5, "text", true, false, 3.0 }, Run(@"
            StoredSettings.SetInt('level', 7) StoredSettings.SetFloat('volume', 1.5) StoredSettings.SetString('name', 'text')
            StoredSettings.Save()
            local kept = StoredSettings.HasKey('level')
            StoredSettings.DeleteKey('level')
            return StoredSettings.GetInt('level', 7), StoredSettings.GetFloat('volume'), StoredSettings.GetString('name'),
                   kept, StoredSettings.HasKey('level'), StoredSettings.GetInt('missing', 3)"));
        // Reading the value from C# shows that script and host share one store.
        Assert.Equal("text", StoredSettings.GetString("name"));
    }

    [Fact]
    public void MeshesTexturesSpritesAndFontsAreMadeAndRead()
    {
        // Lua tables are converted to arrays on assignment: three vertices and the indices 0, 1, 2
        // for one triangle, so both counts are 3. EncodeToPNG returns a byte string whose bytes 2
        // to 4 spell PNG. Comparing s.texture with t checks that the same object comes back to
        // Lua.
        object[] r = Run(@"
            local m = Mesh.New()
            m.vertices = { Vector3.New(0, 0, 0), Vector3.New(1, 0, 0), Vector3.New(0, 2, 0) }
            m.triangles = { 0, 1, 2 }
            m:RecalculateBounds()
            local t = Texture2D.New(4, 2)
            t:SetPixel(1, 1, Color.New(1, 0, 0, 1))
            t:Apply()
            local png = t:EncodeToPNG()
            local s = Sprite.Create(t, Rect.New(0, 0, 4, 2), Vector2.New(0.5, 0.5))
            local f = Font.Default
            return m.vertexCount, #m:GetTriangles(0), t.width, t:GetPixel(1, 1).r, png:sub(2, 4), s.rect.width, s.texture == t,
                   f.fontSize > 0, type(f:HasCharacter(65)) == 'boolean', TextureFormat.RGBA32 ~= nil, CameraClearFlags.SolidColor ~= nil");
        Assert.Equal(new object[] { 3.0, 3.0, 4.0, 1.0, "PNG", 4.0, true, true, true, true, true }, r);
    }

    [Fact]
    public void BundlesAndBuiltInResourcesLoadAtOnceAndAsynchronously()
    {
        // Prepares one text in a bundle and one in the built-in resource folder. The bundle asset
        // is asked for as hello.txt, with its extension, but the built-in one as note, without it.
        string folder = Path.Combine(Application.temporaryCachePath, "facility");
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        File.WriteAllText(Path.Combine(folder, "Resources", "note.txt"), "built in");
        BuiltinResources.folder = Path.Combine(folder, "Resources");
        string bundle = Path.Combine(folder, "ui.orvex3d");
        TestBundle.WriteTextBundle(bundle, "ui", new Dictionary<string, string> { ["hello.txt"] = "from the bundle" });
        lua["bundlePath"] = bundle;
        // The texts are copied into the global table now before Unload(true) destroys the loaded
        // assets. The unload also comes before the same bundle file is opened again
        // asynchronously.
        Run(@"
            local b = AssetBundle.LoadFromFile(bundlePath)
            now = { b:LoadAsset('hello.txt').text, b:Contains('hello.txt'), #b:GetAllAssetNames(), BuiltinResources.Load('note').text }
            b:Unload(true)
            bundleRequest = AssetBundle.LoadFromFileAsync(bundlePath)
            resourceRequest = BuiltinResources.LoadAsync('note')");
        // RunUntil drives the host until the condition holds, with a limit of 600, so a request
        // that never ends fails the test and does not hang it. The asset request is a second stage
        // because it needs the bundle delivered by the first.
        Assert.True(host.RunUntil(() => (bool)lua.DoString("return bundleRequest.isDone and resourceRequest.isDone")[0], 600));
        Run("assetRequest = bundleRequest.assetBundle:LoadAssetAsync('hello.txt')");
        Assert.True(host.RunUntil(() => (bool)lua.DoString("return assetRequest.isDone")[0], 600));
        Assert.Equal(new object[] { "from the bundle", true, 1.0, "built in", "from the bundle", "built in", 1.0 }, Run(@"
            return now[1], now[2], now[3], now[4], assetRequest.asset.text, resourceRequest.asset.text, resourceRequest.progress"));
    }

    [Fact]
    public void WebRequestsGoOutAndComeBack()
    {
        // The server answers locally, and its base address is handed to the script as a global.
        using var server = new LocalFormServer { Answer = "answer body" };
        lua["base"] = server.Base;
        Run(@"
            local form = WebForm.New()
            form:AddField('user', 'lua')
            request = WebRequest.Post(base .. '/ok', form)
            request.timeout = 10
            request:SetRequestHeader('X-Probe', 'yes')
            operation = request:SendWebRequest()");
        // Completion needs both host steps and real time, so the loop steps, sleeps 5 ms and gives
        // up after 10 seconds. If it gives up, the checks below fail.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(bool)lua.DoString("return operation.isDone")[0] && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(5);
        }
        // A nil error is turned into empty text, so both forms of no error pass. A space is
        // escaped as a plus sign, giving a+b.
        Assert.Equal(new object[] { "answer body", 200.0, true, true, "", "a+b" }, Run(@"
            local r = operation.webRequest
            return r.downloadHandler.text, r.responseCode, r.result == WebRequestResult.Success, r.isDone, r.error or '',
                   WebRequest.EscapeUrl('a b')"));
        // Confirms that the form field reached the server; on failure, the message lists what it
        // received.
        Assert.True(server.Forms.Any(f => f.Any(kv => kv.Key == "user" && kv.Value == "lua")), string.Join(";", server.Forms.Select(f => string.Join(",", f))));
    }

    [Fact]
    public void InputScreenTimeAndApplicationAnswer()
    {
        // Input is fed before the step, so the chunk reads the very frame in which the key went
        // down, and GetKeyDown is true along with GetKey.
        host.Input.Key(KeyCode.A, true);
        host.Input.PointerMove(30, 40);
        host.Step(0.02f);
        object[] r = Run(@"
            Application.targetFrameRate = 45
            return Input.GetKey(KeyCode.A), Input.GetKeyDown(KeyCode.A), Input.GetKey(KeyCode.B), Input.mousePosition.x,
                   Input.touchCount, Screen.width, Screen.height, Screen.currentResolution.width, Screen.safeArea.width > 0,
                   Time.frameCount > 0, Time.deltaTime, Application.version, Application.targetFrameRate,
                   Application.platform == RuntimePlatform.Android, Application.persistentDataPath ~= '',
                   Screen.sleepTimeout == SleepTimeout.SystemSetting, TouchPhase.Began ~= nil");
        // The step of 0.02f widens to a double slightly below 0.02, so doubles are rounded to four
        // places before the comparison.
        Assert.Equal(new object[] { true, true, false, 30.0, 0.0, 1280.0, 720.0, 1280.0, true, true, 0.02, "2.3.4", 45.0, true, true, true, true },
            r.Select(x => x is double d ? Math.Round(d, 4) : x).ToArray());
    }
}
