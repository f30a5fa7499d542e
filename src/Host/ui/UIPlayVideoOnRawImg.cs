using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.Video;

/// <summary>
/// Plays a clip of the streaming assets' "Video/" folder with the engine's video player on its
/// object and shows it in the raw image there, stretched over the parent; the game's sound is
/// silenced meanwhile. Serves the scripts' video panel: a ready clip closes their loading view, and
/// a clip that ends closes the panel unless a switch time is set. Main thread.
/// </summary>
public class UIPlayVideoOnRawImg : ScriptBehaviour
{
    public RawImage rimg_VideoRaw;
    public VideoPlayer vp_Player;
    /// <summary>Seconds; 0 until the player knows it.</summary>
    public double clipLength;
    public float startPlayTime;
    /// <summary>The sibling named "bg".</summary>
    public SceneObject transformBG;
    public RectTransform rectTransfrom;
    /// <summary>Full path of a clip waiting to start, "" otherwise.</summary>
    public string playingVideoName = "";
    /// <summary>Seconds after which the switch action runs every frame; 0 for none.</summary>
    public int videoSwitchTime;
    public Action videoSwithAction;
    /// <summary>The render texture the image showed when the clip stopped (the player's target), released and destroyed then.</summary>
    public RenderTexture rt;
    public Color colorZero = new(0f, 0f, 0f, 0f);

    protected override void Start()
    {
        rimg_VideoRaw = GetComponent<RawImage>();
        vp_Player = GetComponent<VideoPlayer>();
        rectTransfrom = transform as RectTransform;
        Transform parent = transform.parent;
        Transform bg = parent != null ? parent.Find("bg") : null;
        transformBG = bg != null ? bg.sceneObject : null;
    }

    /// <summary>Queues "Video/" + <paramref name="clipName"/> + ".mp4" to start next frame; an empty name does nothing.</summary>
    public void StartPlayingVideo(string clipName, int switchTime, Action switchAction)
    {
        if (string.IsNullOrEmpty(clipName))
        {
            return;
        }
        playingVideoName = Application.streamingAssetsPath + "/Video/" + clipName + ".mp4";
        videoSwitchTime = switchTime;
        videoSwithAction = switchAction;
    }

    protected override void Update()
    {
        if (vp_Player != null && !string.IsNullOrEmpty(playingVideoName))
        {
            vp_Player.url = playingVideoName;
            if (rectTransfrom != null)
            {
                rectTransfrom.anchorMin = Vector2.zero;
                rectTransfrom.anchorMax = Vector2.one;
                rectTransfrom.pivot = new Vector2(0.5f, 0.5f);
                rectTransfrom.localPosition = Vector3.zero;
                rectTransfrom.localScale = new Vector3(1f, 1f, 0f);
            }
            playingVideoName = "";
            AudioManager audio = AudioManager.Instance;
            audio.validPlayingVideo = true;
            audio.PauseAllSound();
            transformBG?.SetActive(false);
            if (rimg_VideoRaw != null) rimg_VideoRaw.color = colorZero;
        }
        if (vp_Player == null)
        {
            return;
        }
        // A player that has no clip yet is not told to play, so that it does not report an error every frame.
        if (!vp_Player.isPlaying && !string.IsNullOrEmpty(vp_Player.url))
        {
            vp_Player.Play();
        }
        if (vp_Player.isPrepared && transformBG != null && !transformBG.activeInHierarchy)
        {
            transformBG.SetActive(true);
            Util.CallMethod("LoadingCtrl.CloseUI");
        }
        if (vp_Player.texture == null)
        {
            return;
        }
        if (clipLength == 0)
        {
            if (vp_Player.length > 0)
            {
                clipLength = vp_Player.length;
                startPlayTime = Time.time;
            }
            if (!(clipLength > 0))
            {
                return;
            }
        }
        double t = vp_Player.time;
        if (t <= clipLength - 0.1)
        {
            if (videoSwitchTime >= 1 && t > videoSwitchTime)
            {
                videoSwithAction?.Invoke();
            }
            if (rimg_VideoRaw != null)
            {
                rimg_VideoRaw.texture = vp_Player.texture;
                if (rimg_VideoRaw.color != Color.white) rimg_VideoRaw.color = Color.white;
            }
            return;
        }
        StopPlayingVideo();
        if (videoSwitchTime == 0)
        {
            Util.CallMethod("UIPlayVideoPanel.Close");
        }
    }

    /// <summary>Stops the player, hides the image, switches this object off and lets the game's sound play again.</summary>
    public void StopPlayingVideo()
    {
        vp_Player?.Stop();
        // The decoded picture belongs to the player; only a render texture shown here is let go.
        if (rimg_VideoRaw != null && rimg_VideoRaw.texture is RenderTexture shown && Alive(shown))
        {
            rt = shown;
            rimg_VideoRaw.texture = null;
            rt.Release();
            Destroy(rt);
            rt = null;
        }
        clipLength = 0;
        startPlayTime = 0;
        playingVideoName = "";
        if (rimg_VideoRaw != null) rimg_VideoRaw.color = colorZero;
        sceneObject.SetActive(false);
        AudioManager audio = AudioManager.Instance;
        audio.validPlayingVideo = false;
        audio.ResumeAllSound();
    }
}
