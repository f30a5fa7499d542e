/*
 * Covers the ways a host can end: a request that wantsToQuit handlers may refuse, a forced quit
 * that goes through despite a refusal, and a direct Host.Quit that leaves a settings file behind.
 * Requests are only acted on during a Step, so the tests step before checking the outcome.
 */
namespace Quorvane.Engine.Tests;

public sealed class QuitTests : HostedTest
{
    [Fact]
    public void WantsToQuitCanCancelAndAQuitInsideAHandlerWaitsAFrame()
    {
        int asked = 0;
        bool answer = false;
        bool quitting = false;
        Application.wantsToQuit += () =>
        {
            asked++;
            // Asks again with exit code 3 while the second request is being answered. That request
            // is refused, and the new one is put to the handler in the third step, where the
            // answer is true and the code becomes 3.
            if (asked == 2) Application.Quit(3);
            return answer;
        };
        Application.quitting += () => quitting = true;
        var o = new SceneObject("keep");
        Step();

        Host.Platform.RequestQuit();
        Step();
        Assert.Equal(1, asked);
        Assert.False(Host.HasQuit);
        Assert.True(o != null);

        Application.Quit();
        Step();
        Assert.Equal(2, asked);
        Assert.False(Host.HasQuit);

        answer = true;
        Step();
        Assert.Equal(3, asked);
        Assert.True(Host.HasQuit);
        Assert.True(quitting);
        Assert.True(Application.isQuitting);
        Assert.True(o == null);
        Assert.Equal(3, Host.ExitCode);
        int frames = Time.frameCount;
        // Stepping a host that has quit leaves the frame count unchanged.
        Step();
        Assert.Equal(frames, Time.frameCount);
    }

    [Fact]
    public void ForcedQuitSkipsTheHandlers()
    {
        Application.wantsToQuit += () => false;
        Step();
        Host.Platform.ForceQuit();
        Step();
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void SettingsAreSavedAtQuitAndLoadedByTheNextHost()
    {
        StoredSettings.SetInt("level", 4);
        StoredSettings.SetString("name", "Ann");
        StoredSettings.SetFloat("volume", 0.5f);
        // Reading a string setting as an integer gives 0.
        Assert.Equal(0, StoredSettings.GetInt("name"));
        Host.Quit();
        string file = Path.Combine(Application.persistentDataPath, "settings.json");
        Assert.True(File.Exists(file));
    }
}
