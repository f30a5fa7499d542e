using Quorvane.Engine.Platform;

namespace Quorvane.Engine.Tests;

public sealed class PlatformTests : HostedTest
{
    public sealed class Native : ScriptBehaviour
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// Stores the text with the frame it arrived in, such as "hello@0", so one comparison
        /// covers content, order and timing.
        /// </summary>
        public void CallFromNative(string text) => Got.Add(text + "@" + Time.frameCount);
    }

    [Fact]
    public void ActivityAnswersDefaultsAndUnknownMethodsThrow()
    {
        using var player = new AndroidClass(AndroidPlayer.ClassName);
        AndroidObject activity = player.GetStatic<AndroidObject>("currentActivity");
        Assert.Equal("5827", activity.Call<string>("getPlatformId"));
        Assert.Equal("250", activity.Call<string>("getChannelId"));
        Assert.Equal("pkg", activity.Call<string>("getGamePkg"));
        Assert.Equal(1, activity.Call<int>("getVersionCode"));
        // The stored answer is converted to the type the caller asks for: the same version code
        // comes back as 1 or as "1".
        Assert.Equal("1", activity.Call<string>("getVersionCode"));
        // The brightness goes in as text and comes back as a number, so the setter's argument must
        // be parsed and kept for the getter.
        activity.Call("SetScreenBrightnessN", "0.4");
        Assert.Equal(0.4f, activity.Call<float>("GetScreenBrightnessN"), 3);
        var e = Assert.Throws<AndroidCallException>(() => activity.Call<string>("noSuchThing", "x"));
        Assert.Equal("NoSuchMethodError: noSuchThing", e.Message);
        FakeActivity.Current.Remove("getGamePkg");
        Assert.Throws<AndroidCallException>(() => activity.Call<string>("getGamePkg"));
        // The call that threw after the removal is counted as well as the one that succeeded.
        Assert.Equal(2, FakeActivity.Current.CallCount("getGamePkg"));
        Assert.Equal("x", FakeActivity.Current.Calls.Single(c => c.Method == "noSuchThing").Args[0]);
        Assert.Throws<AndroidCallException>(() => player.GetStatic<AndroidObject>("other"));
    }

    [Fact]
    public void ActivityFileOverridesAndRemovesAnswers()
    {
        string file = Path.Combine(Application.temporaryCachePath, "activity.json");
        // A value replaces the built-in answer, while null removes the method altogether, so that
        // Has turns false.
        File.WriteAllText(file, "{ \"getPlatformId\": \"9\", \"getGamePkg\": null, \"getVersionCode\": 42 }");
        var a = new FakeActivity();
        a.LoadAnswers(file);
        Assert.Equal("9", a.Invoke("getPlatformId", null));
        Assert.False(a.Has("getGamePkg"));
        Assert.Equal(42, a.Invoke("getVersionCode", null));
        // A file that does not parse is reported and changes nothing: the "9" from the first load
        // must survive.
        File.WriteAllText(file, "[ bad");
        a.LoadAnswers(file);
        Assert.True(Log.Contains(LogType.Error, "ignored"));
        Assert.Equal("9", a.Invoke("getPlatformId", null));
    }

    [Fact]
    public void PlatformMessagesAreDeliveredAtTheNextFrameStart()
    {
        var root = new SceneObject("GameRoot");
        var sdk = new SceneObject("SDKManager");
        sdk.transform.SetParent(root.transform);
        Native n = sdk.AddComponent<Native>();
        AndroidPlatform.SendMessage("SDKManager", "CallFromNative", "hello");
        // A target can be given by its bare name, even for a child object, or by its path from the
        // root.
        Host.Platform.SendMessage("GameRoot/SDKManager", "CallFromNative", "world");
        AndroidPlatform.SendMessage("Missing", "CallFromNative", "lost");
        Assert.Empty(n.Got);
        Step();
        // The frame count is still 0 when the first Step delivers, and the two messages keep the
        // order in which they were sent across both ways of sending.
        Assert.Equal(new[] { "hello@0", "world@0" }, n.Got);
        Assert.True(Log.Contains(LogType.Warning, "Missing"));
    }

    [Fact]
    public void CrashReportRecordsCallsAndWritesExceptionsToTheCrashFolder()
    {
        CrashReport.SetDebugMode(false);
        CrashReport.Init("app-1");
        CrashReport.EnableExceptionHandler();
        CrashReport.SetAppVersion("1.2.3");
        CrashReport.SetUserId("u42");
        // The whole list is compared, so order and argument format count, and a call left over
        // from another test would fail it.
        Assert.Equal(new[] { "SetDebugMode(false)", "Init(app-1)", "EnableExceptionHandler()", "SetAppVersion(1.2.3)", "SetUserId(u42)" }, CrashReport.Calls);
        Debug.LogError("an error is not a crash");
        try
        {
            // The exception is really thrown, because only then does it carry a stack trace, and
            // the report is searched for this method's name below.
            throw new InvalidOperationException("boom");
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
        string[] files = Directory.GetFiles(Path.Combine(Application.persistentDataPath, "crash"), "*.txt");
        // Exactly one file may exist, which also shows that the plain error logged above wrote
        // none.
        string text = File.ReadAllText(Assert.Single(files));
        Assert.Contains("app: app-1", text);
        Assert.Contains("version: 1.2.3", text);
        Assert.Contains("user: u42", text);
        Assert.Contains("InvalidOperationException: boom", text);
        Assert.Contains(nameof(CrashReportRecordsCallsAndWritesExceptionsToTheCrashFolder), text);
        Assert.DoesNotContain("not a crash", text);
    }
}

public sealed class StartSignalTests : HostedTest
{
    /// <summary>
    /// The signal is configured through the base constructor, so these tests need a class of their
    /// own, apart from those that run with the default host.
    /// </summary>
    public StartSignalTests()
        : base(new EngineOptions { StartSignalObject = "SDKManager", StartSignalMethod = "CallFromNative", StartSignalText = "SDK_INIT_CALLBACK" })
    {
    }

    [Fact]
    public void TheStartMessageArrivesAfterTheFirstFrame()
    {
        PlatformTests.Native n = new SceneObject("SDKManager").AddComponent<PlatformTests.Native>();
        Step();
        Assert.Empty(n.Got);
        // Three more frames are run although the second one delivers, so a repeated message would
        // show up as an extra entry.
        Step(3);
        Assert.Equal(new[] { "SDK_INIT_CALLBACK@1" }, n.Got);
    }

    [Fact]
    public void InRealTimeTheFrameThatDeliversTheStartMessageFollowsTheFirstAtOnce()
    {
        // A long period, so that a wait is told apart from a busy machine's delays.
        Application.targetFrameRate = 4;
        PlatformTests.Native n = new SceneObject("SDKManager").AddComponent<PlatformTests.Native>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var starts = new List<double>();
        // The hook runs ahead of the engine's own work in the Pump step, so each entry marks the
        // start of a frame.
        FrameHooks.Add(FrameStep.Pump, () => starts.Add(clock.Elapsed.TotalSeconds), beforeEngine: true);

        Host.Run(3);

        Assert.Equal(new[] { "SDK_INIT_CALLBACK@1" }, n.Got);
        // Three frames and the quit after them.
        Assert.Equal(4, starts.Count);
        // At 4 frames a second the period is 0.25 s. Half of that separates an immediate frame
        // from one that waited, and the 0.2 s below allows the pacer a little slack.
        Assert.True(starts[1] - starts[0] < 0.125, "the second frame began " + (starts[1] - starts[0]) + " s after the first");
        // The frames after it keep to the frame rate again.
        Assert.True(starts[2] - starts[1] > 0.2, "the third frame began " + (starts[2] - starts[1]) + " s after the second");
    }
}
