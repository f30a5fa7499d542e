/*
 * Plays a generated clip through UIPlayVideoOnRawImg and UIPlayVideoWithVidrix and checks when
 * pictures, script calls and the end arrive. The constructor installs Lua stubs that append to a
 * global Calls list and writes the video files; RawImagePlayer or VidrixPlayer then builds the
 * node, and Step moves the engine on. Tests compare the Calls list with the expected order. The
 * ffmpeg program must be on the path.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.UI;
using Quorvane.Engine.Video;
using Quorvane.Engine.Video.Vidrix;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// The UI video players with the real Lua state and real decoding: a 2 s clip (25 frames a second)
/// made with ffmpeg in the streaming assets' "Video/" folder; frames of 0.05 s.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class VideoOnUITests : IDisposable
{
    /// <summary>
    /// The 2 s clip lasts 40 of these frames.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// The first two tables stand where the players call into the scripts. Record and RecordAt
    /// build callbacks that note their tag and the n of the table they receive; RecordAt adds the
    /// play time in whole milliseconds, as in "after:500@500", and needs the global Vidrix that
    /// VidrixPlayer sets.
    /// </summary>
    private const string Scripts = @"
        Calls = {}
        local function note(what) Calls[#Calls + 1] = what end
        LoadingCtrl = { CloseUI = function() note('CloseUI') end }
        UIPlayVideoPanel = { Close = function() note('Close') end }
        function Record(tag) return function(pars) note(tag .. ':' .. tostring(pars.n)) end end
        function RecordAt(tag) return function(pars) note(tag .. ':' .. tostring(pars.n) .. '@' .. math.floor(Vidrix:GetCurrentTimeMs())) end end";

    private readonly FrameworkRun run;

    public VideoOnUITests()
    {
        run = new FrameworkRun();
        run.Lua.DoString(Scripts);
        // When the path does not resolve to a local one, it is used as it stands.
        string folder = LocalUrl.Resolve(Application.streamingAssetsPath) ?? Application.streamingAssetsPath;
        Directory.CreateDirectory(Path.Combine(folder, "Video"));
        Clip = Path.Combine(folder, "Video", "intro.mp4");
        Tool("-f", "lavfi", "-i", "testsrc=size=96x64:rate=25", "-t", "2", "-c:v", "libx264", "-pix_fmt", "yuv420p", Clip);
        // Seven bytes that the player cannot open as a video, for the error test.
        File.WriteAllBytes(Path.Combine(folder, "Video", "broken.mp4"), new byte[] { 0, 0, 0, 24, 1, 2, 3 });
    }

    private string Clip { get; }

    /// <summary>
    /// The list is joined in Lua and split here, so a noted text must not hold a comma. Removing
    /// empty entries makes an empty list an empty array and not one blank string.
    /// </summary>
    private string[] Calls => ((string)run.Lua.State.DoString("return table.concat(Calls, ',')")[0]).Split(',', StringSplitOptions.RemoveEmptyEntries);

    private void Step(int frames = 1) => run.Host.RunFrames(frames, Dt);

    /// <summary>
    /// Standard error is read to its end before the wait, since a full pipe would otherwise block
    /// ffmpeg for good. What it printed becomes the message of the failed assertion.
    /// </summary>
    private static void Tool(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    /// <summary>
    /// The bg node is a sibling of the screen, so a test can see it hidden at the start of a play
    /// and shown again later. The step lets the new components wake before a test starts a video.
    /// </summary>
    private (UIPlayVideoOnRawImg, RawImage, SceneObject) RawImagePlayer()
    {
        var panel = new SceneObject("panel", typeof(RectTransform));
        var bg = new SceneObject("bg", typeof(RectTransform));
        bg.transform.SetParent(panel.transform, false);
        var screen = new SceneObject("screen", typeof(RectTransform));
        screen.transform.SetParent(panel.transform, false);
        RawImage image = screen.AddComponent<RawImage>();
        screen.AddComponent<VideoPlayer>();
        var player = screen.AddComponent<UIPlayVideoOnRawImg>();
        Step();
        return (player, image, bg);
    }

    [Fact]
    public void ARawImageClipShowsThePlayersPictureAndClosesThePanelATenthBeforeTheEnd()
    {
        (UIPlayVideoOnRawImg player, RawImage image, SceneObject bg) = RawImagePlayer();
        var ends = new List<double>();
        // Switch time 0 with no action leaves the closing of the panel to the player itself.
        player.StartPlayingVideo("intro", 0, null);
        Assert.Equal(Application.streamingAssetsPath + "/Video/intro.mp4", player.playingVideoName);
        Step();
        Assert.True(AudioManager.Instance.validPlayingVideo);
        Assert.False(bg.activeSelf);
        // The clip is prepared in the frame's animation step, after this component's update.
        Assert.Empty(Calls);
        Step();
        Assert.Equal(new[] { "CloseUI" }, Calls);
        Step(5);
        Assert.True(bg.activeSelf);
        Assert.Same(player.vp_Player.texture, image.texture);
        Assert.Equal(Color.white, image.color);
        Assert.Equal(2.0, player.clipLength, 1);
        var rect = (RectTransform)player.transform;
        Assert.Equal(Vector2.one, rect.anchorMax);
        // The time is noted before each step, so the last entry is the time just before the
        // closing frame. The limit of 100 entries stops the loop if the panel never closes.
        while (player.sceneObject.activeSelf && ends.Count < 100)
        {
            ends.Add(player.vp_Player.time);
            Step();
        }
        Assert.False(player.sceneObject.activeSelf);
        // The end is at 2.0 - 0.1 = 1.9 s, and the last noted time lies at most one 0.05 s step
        // before it.
        Assert.InRange(ends[^1], 1.85, 1.9 + 1e-6);
        Assert.Equal(new[] { "CloseUI", "Close" }, Calls);
        Assert.False(AudioManager.Instance.validPlayingVideo);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);
    }

    [Fact]
    public void InRealTimeTheRawImageClipIsReadyShownAndEndedOnce()
    {
        (UIPlayVideoOnRawImg player, RawImage image, _) = RawImagePlayer();
        // As in a window: a frame lasts the real time it took and the picture is taken when it has come.
        player.vp_Player.deterministicDecode = false;
        player.StartPlayingVideo("intro", 0, null);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // -1 means not seen yet, so a moment that never comes fails the range checks below.
        double before = 0, readyAt = -1, shownAt = -1;
        while (player.sceneObject.activeSelf && clock.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            // The engine is given the measured time since the last pass, so playback keeps pace
            // with the clock.
            run.Host.Step((float)(now - before));
            before = now;
            if (readyAt < 0 && Calls.Length > 0) readyAt = now;
            if (shownAt < 0 && image.texture != null && image.texture == player.vp_Player.texture && image.color == Color.white) shownAt = now;
        }
        Assert.Equal(new[] { "CloseUI", "Close" }, Calls);
        Assert.InRange(readyAt, 0, 3);
        Assert.InRange(shownAt, 0, 3);
        Assert.True(Math.Abs(shownAt - readyAt) < 0.5, "shown at " + shownAt + " s, ready at " + readyAt + " s");
        // The 2 s clip closes a tenth before its end, in real time.
        Assert.InRange(clock.Elapsed.TotalSeconds - readyAt, 1.7, 4);
    }

    [Fact]
    public void WithASwitchTimeTheActionRunsEveryFrameFromThenAndThePanelStaysOpen()
    {
        (UIPlayVideoOnRawImg player, _, _) = RawImagePlayer();
        var at = new List<double>();
        player.StartPlayingVideo("intro", 1, () => at.Add(player.vp_Player.time));
        // 60 frames are 3 s, longer than the clip, so the play ends within them. The screen node
        // is switched off, but the panel's Close is not among the calls.
        Step(60);
        Assert.False(player.sceneObject.activeSelf);
        Assert.Equal(new[] { "CloseUI" }, Calls);
        // From 1 s to the end there are roughly 18 frames of 0.05 s, and the first run comes at
        // most one frame after the switch time.
        Assert.True(at.Count >= 15);
        Assert.All(at, t => Assert.True(t > 1.0));
        Assert.InRange(at[0], 1.0, 1.06);
    }

    [Fact]
    public void InTheRenderTextureModeTheImageShowsTheTargetWhichIsReleasedAndDestroyedAtTheStop()
    {
        (UIPlayVideoOnRawImg player, RawImage image, _) = RawImagePlayer();
        run.Lua.State.SetGlobal("Screen", player.vp_Player);
        // The target is made and assigned by the script, so it also passes through the Lua
        // bindings before the player uses it.
        run.Lua.DoString(@"
            Target = RenderTexture.New(96, 64, 0)
            Screen.renderMode = VideoRenderMode.RenderTexture
            Screen.targetTexture = Target");
        var target = (Quorvane.Engine.Rendering.RenderTexture)run.Lua.State.DoString("return Target")[0];
        player.StartPlayingVideo("intro", 0, null);
        Step(8);
        Assert.Same(target, image.texture);
        Assert.Same(target, player.vp_Player.targetTexture);
        player.StopPlayingVideo();
        Assert.Null(image.texture);
        Assert.Null(player.rt);
        // The image and rt are cleared by the stop itself; the destruction of the target is
        // checked a frame later.
        Step();
        Assert.False(Quorvane.Engine.Object.Alive(target));
        Assert.Null(player.vp_Player.targetTexture);
        // The decoded picture is the player's and stays.
        Assert.NotNull(player.vp_Player.frameTexture);
    }

    /// <summary>
    /// The media player is assigned before the first step, so it is there when the component
    /// starts. The global Vidrix must exist before a test's script or a RecordAt callback uses it.
    /// </summary>
    private UIPlayVideoWithVidrix VidrixPlayer()
    {
        var screen = new SceneObject("vidrix", typeof(RectTransform));
        var media = screen.AddComponent<MediaPlayer>();
        var player = screen.AddComponent<UIPlayVideoWithVidrix>();
        player.mediaPlayer = media;
        Step();
        run.Lua.State.SetGlobal("Vidrix", player);
        return player;
    }

    [Fact]
    public void EventCallbacksRunOnceAndTimeCallbacksRunAtTheirTimes()
    {
        UIPlayVideoWithVidrix player = VidrixPlayer();
        // The callbacks are set before the file is opened, so none of the events can come too
        // early for them.
        run.Lua.DoString(@"
            Vidrix:SetReadyToPlayAction(Record('ready'), { n = 1 })
            Vidrix:SetStartPlayAction(Record('started'), { n = 2 })
            Vidrix:SetFinishCallBack(Record('finished'), { n = 3 })
            Vidrix:SetStartTimeAction(RecordAt('after'), { n = 500 }, 500)
            Vidrix:SetFinishTimeAction(RecordAt('before'), { n = 1000 }, 1000)
            Vidrix:OpenVideoFromFile('intro', true)
            Vidrix:PlayVideo()");
        Step();
        Assert.Equal(new[] { "ready:1", "started:2" }, Calls);
        Assert.Equal(2000f, player.clipLength, 0);
        Assert.True(AudioManager.Instance.validPlayingVideo);
        Step(50);
        // The first time action runs at 500 ms; the second runs at 1000 ms, when 1000 ms of the
        // 2000 ms clip are left.
        Assert.Equal(new[] { "ready:1", "started:2", "after:500@500", "before:1000@1000", "finished:3" }, Calls);

        // A second round: the event pairs were used up, and the emptied time lists stay empty.
        player.SetCurrentTimeMs(0f);
        player.PlayVideo();
        // The clip plays through again, yet the list keeps its five entries.
        Step(50);
        Assert.Equal(5, Calls.Length);
    }

    [Fact]
    public void StopThenPlayLeavesTheLengthAtZeroUntilTheNextStart()
    {
        UIPlayVideoWithVidrix player = VidrixPlayer();
        player.OpenVideoFromFile("intro", true);
        Step(3);
        Assert.True(player.clipLength > 0);
        player.StopVideo();
        Assert.Equal(0f, player.clipLength);
        Assert.False(player.sceneObject.activeSelf);
        Assert.False(AudioManager.Instance.validPlayingVideo);
        // No frame runs after this call, so the checks see only what PlayVideo does itself: it
        // marks a video as playing but does not bring back the length.
        player.PlayVideo();
        Assert.Equal(0f, player.clipLength);
        Assert.True(AudioManager.Instance.validPlayingVideo);
    }

    [Fact]
    public void APlayerErrorIsLoggedAndReportedToTheErrorCallback()
    {
        UIPlayVideoWithVidrix player = VidrixPlayer();
        run.Lua.DoString(@"
            Vidrix:SetErrorAction(Record('error'), { n = 7 })
            Vidrix:OpenVideoFromFile('broken', true)");
        // The failure is reported through both the script callback and the log, and the length
        // stays 0 because the clip never started.
        Step(2);
        Assert.Equal(new[] { "error:7" }, Calls);
        Assert.True(run.Log.Contains(LogType.Error, "视频发生错误"));
        Assert.Equal(0f, player.clipLength);
    }

    public void Dispose() => run.Dispose();
}
