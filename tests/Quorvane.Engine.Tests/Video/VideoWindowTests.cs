/*
 * Plays a short clip in a real window, captures the window when the player reaches a given frame,
 * and measures how far the capture is from the picture ffmpeg takes out of the same clip. The test
 * runs once per render mode. Two frame hooks do the work during the run: one hands the player's
 * texture to the image, the other reads the pixels. After the host is disposed, the capture goes
 * to a file and Differing runs ffmpeg and ImageMagick on it, once for the matching time and once
 * for a later one.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.UI;
using Quorvane.Engine.Video;

namespace Quorvane.Engine.Tests.Video;

/// <summary>
/// A clip made with ffmpeg shown in a raw image of a real window, straight from the decoded picture
/// or through the player's render texture, read back and held against ffmpeg's own picture at 1 s
/// with ImageMagick's comparison (2 % fuzz).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class VideoWindowTests : IClassFixture<VideoClips>
{
    private const int W = 160, H = 120;
    private readonly VideoClips m_clips;

    public VideoWindowTests(VideoClips clips)
    {
        m_clips = clips;
    }

    [XvfbTheory]
    [Trait("Category", "xvfb")]
    [InlineData(VideoRenderMode.APIOnly)]
    [InlineData(VideoRenderMode.RenderTexture)]
    public void TheRawImageShowsFfmpegsOwnPictureAtOneSecond(VideoRenderMode mode)
    {
        // The log sink is process-wide, so the outer finally puts it back even when an assertion
        // throws.
        ILogSink previous = Debug.Sink;
        Debug.Sink = new MemoryLogSink();
        byte[] shot = null;
        try
        {
            using EngineHost host = EngineHost.Create(new EngineOptions { Headless = false, Width = W, Height = H });
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var screen = new SceneObject("screen", typeof(RectTransform));
            var rect = (RectTransform)screen.transform;
            rect.SetParent(canvas.transform, false);
            rect.sizeDelta = new Vector2(W, H);
            RawImage image = screen.AddComponent<RawImage>();
            VideoPlayer player = screen.AddComponent<VideoPlayer>();
            player.playOnAwake = false;
            player.deterministicDecode = true;
            player.url = m_clips.Silent;
            player.renderMode = mode;
            RenderTexture target = null;
            if (mode == VideoRenderMode.RenderTexture)
            {
                target = new RenderTexture(W, H, 0);
                player.targetTexture = target;
            }
            player.Play();
            // The player may have no texture yet, so the image is updated on each LateUpdate. In
            // RenderTexture mode the assertion already holds on the first call, so the player must
            // expose the target itself by then.
            void Show()
            {
                if (player.texture != null) image.texture = player.texture;
                if (target != null) Assert.Same(target, image.texture);
            }
            void Grab()
            {
                // Frame 25 at 0.04 s a frame is 25 * 0.04 = 1 s, the time asked of ffmpeg below.
                // The null check keeps the first capture.
                if (player.frame == 25 && shot == null) shot = host.Backend.ReadPixels(out _, out _);
            }
            FrameHooks.Add(FrameStep.LateUpdate, Show);
            FrameHooks.Add(FrameStep.Present, Grab, beforeEngine: true);
            try
            {
                // Sixty steps cover 2.4 s, well past frame 25. If that frame never comes, the loop
                // still ends and the null shot fails the test.
                for (int i = 0; i < 60 && shot == null; i++) host.Step(0.04f);
            }
            finally
            {
                FrameHooks.Remove(FrameStep.LateUpdate, Show);
                FrameHooks.Remove(FrameStep.Present, Grab, beforeEngine: true);
            }
        }
        finally
        {
            Debug.Sink = previous;
        }
        Assert.NotNull(shot);

        // The mode in the name keeps the two theory cases from overwriting each other's capture.
        string shown = Path.Combine(m_clips.Folder, "shown-" + mode + ".rgba");
        // The file is bare pixels without a header, which is why compare is told size and depth.
        // The limit used below is 160 * 120 / 100 = 192 pixels.
        File.WriteAllBytes(shown, shot);
        // AE counts the pixels that differ by more than the fuzz.
        Assert.True(Differing(shown, 1.0) <= W * H / 100, "the window does not show ffmpeg's picture at 1 s");
        // A picture a few frames on differs clearly, so the comparison tells pictures apart.
        Assert.True(Differing(shown, 1.2) > W * H / 100, "the comparison does not tell pictures apart");
    }

    private double Differing(string shown, double seconds)
    {
        // The invariant culture gives "1.2" where some locales would give "1,2", which ffmpeg
        // would not read as 1.2 seconds.
        string own = Path.Combine(m_clips.Folder, "own" + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png");
        ToolRunner.Run("ffmpeg", "-v", "error", "-y", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i",
            m_clips.Silent, "-frames:v", "1", own);
        // compare prints its metric on standard error. It also exits with 1 when the pictures
        // merely differ, so the exit code is not treated as a failure.
        var psi = new System.Diagnostics.ProcessStartInfo("compare") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-metric", "AE", "-fuzz", "2%", "-size", W + "x" + H, "-depth", "8", "rgba:" + shown, own, "null:" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading to the end before waiting keeps a full pipe from blocking compare.
        string metric = p.StandardError.ReadToEnd().Trim();
        p.WaitForExit();
        // Some ImageMagick versions add a second value in brackets after the count, so just the
        // first word is parsed. An error message there makes Parse throw and the test fail.
        return double.Parse(metric.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
