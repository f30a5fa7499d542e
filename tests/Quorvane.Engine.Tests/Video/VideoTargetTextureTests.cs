/*
 * Checks when the video player copies its picture into a render texture, by reading the draws the
 * host recorded instead of pixels. Player() sets mode and target before playback, the tests step
 * the host, and Blits() returns the copies logged for the latest frame. It therefore has to be
 * read after each Step whose draws matter, as a longer Step shows only its last frame.
 */
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;
using Quorvane.Engine.Video;

namespace Quorvane.Engine.Tests.Video;

/// <summary>The player's render-texture mode on the null device: which pictures are drawn into the target, and when.</summary>
public sealed class VideoTargetTextureTests : HostedTest, IClassFixture<VideoClips>
{
    private readonly VideoClips m_clips;

    public VideoTargetTextureTests(VideoClips clips)
        : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true })
    {
        m_clips = clips;
    }

    private VideoPlayer Player(VideoRenderMode mode, RenderTexture target)
    {
        var player = new SceneObject("screen").AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.url = m_clips.Silent;
        player.renderMode = mode;
        player.targetTexture = target;
        return player;
    }

    private BlitRecord[] Blits() => Host.FrameLog.Last.Of(FrameLog.Blit).Select(e => (BlitRecord)e.Data).ToArray();

    [Fact]
    public void EachNewPictureIsDrawnOnceIntoTheTargetInTheFrameItIsShown()
    {
        var target = new RenderTexture(160, 120, 0);
        VideoPlayer player = Player(VideoRenderMode.RenderTexture, target);
        player.Play();
        long last = -1;
        int pictures = 0, drawn = 0;
        for (int i = 0; i < 30; i++)
        {
            Step();
            BlitRecord[] blits = Blits();
            // Starting from -1, picture 0 counts as a change too, so the first one must be drawn
            // as well.
            bool changed = player.frame != last;
            last = player.frame;
            if (changed) pictures++;
            Assert.Equal(changed ? 1 : 0, blits.Length);
            foreach (BlitRecord b in blits)
            {
                Assert.Same(player.frameTexture, b.Source);
                Assert.Same(target, b.Destination);
                // No material means that the picture is copied without a shader of its own.
                Assert.Null(b.Material);
                drawn++;
            }
        }
        // Frames of 0.02 s over a clip of 25 pictures a second: a new picture every other frame.
        Assert.InRange(pictures, 14, 16);
        Assert.Equal(pictures, drawn);
        Assert.Same(target, player.texture);
    }

    [Fact]
    public void WithoutTheModeOrWithoutATargetNothingIsDrawnAndTheTextureIsThePicture()
    {
        // Each player lacks one of the two conditions: this one has a target but not the mode, the
        // next has the mode but no target.
        VideoPlayer apiOnly = Player(VideoRenderMode.APIOnly, new RenderTexture(160, 120, 0));
        VideoPlayer noTarget = Player(VideoRenderMode.RenderTexture, null);
        apiOnly.Play();
        noTarget.Play();
        for (int i = 0; i < 10; i++)
        {
            Step();
            Assert.Empty(Blits());
        }
        Assert.Same(apiOnly.frameTexture, apiOnly.texture);
        Assert.Same(noTarget.frameTexture, noTarget.texture);
        Assert.NotNull(apiOnly.texture);
    }

    [Fact]
    public void ATargetGivenToAPausedPlayerGetsThePictureShownAtTheNextFrame()
    {
        VideoPlayer player = Player(VideoRenderMode.RenderTexture, null);
        player.Play();
        Step(10);
        player.Pause();
        Step();
        // The clock is paused and the picture does not change, so the draw after this is caused by
        // the new target alone. Its size differs from the clip's 160 x 120.
        var target = new RenderTexture(64, 64, 0);
        player.targetTexture = target;
        Step();
        Assert.Same(target, Assert.Single(Blits()).Destination);
        // The picture is now in the target, so a later frame must not draw it again.
        Step(3);
        Assert.Empty(Blits());
    }

    [Fact]
    public void ADestroyedTargetIsLetGoAndThePictureShowsAgain()
    {
        var target = new RenderTexture(160, 120, 0);
        VideoPlayer player = Player(VideoRenderMode.RenderTexture, target);
        player.Play();
        Step(5);
        // Destroyed in the middle of playback, while the player still refers to it.
        Object.DestroyNow(target);
        Step(5);
        Assert.Empty(Blits());
        Assert.Null(player.targetTexture);
        Assert.Same(player.frameTexture, player.texture);
        // The player has to notice the loss by itself, without an error or exception in the log.
        Assert.DoesNotContain(Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
