using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.Audio;

/// <summary>
/// A started framework with a "ModelCamera", optionally a main camera, and scripts whose
/// "ResMgr.LoadAudioClip" records each request and answers through AudioManager.AudioLoaded: at
/// once with a clip of the length set for the name (false: with none), else when the test delivers.
/// Frames are 1/8 s. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class AudioScene : IDisposable
{
    public const float Frame = 0.125f;

    private const string Scripts = @"
        Requests = {}
        Lengths = {}
        Pending = {}
        local function clip(name, seconds)
            if not seconds then return nil end
            return AudioClip.Create(name, math.floor(seconds * 1000), 1, 1000, false)
        end
        ResMgr = {}
        function ResMgr.LoadAudioClip(name, instance)
            Requests[#Requests + 1] = name
            local seconds = Lengths[name]
            if seconds == false then
                AudioManager.Instance:AudioLoaded(name, nil, instance)
            elseif seconds then
                AudioManager.Instance:AudioLoaded(name, clip(name, seconds), instance)
            else
                Pending[#Pending + 1] = { name, instance }
            end
        end
        function Deliver(i, seconds)
            local p = Pending[i]
            AudioManager.Instance:AudioLoaded(p[1], clip(p[1], seconds), p[2])
        end";

    public AudioScene(bool mainCamera = true, Vector3 cameraAt = default)
    {
        Run = new FrameworkRun();
        ModelCamera = new SceneObject(AudioManager.ParentName);
        if (mainCamera)
        {
            var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cameraObject.AddComponent<Camera>();
            cameraObject.transform.position = cameraAt;
        }
        Run.Lua.DoString(Scripts);
    }

    public FrameworkRun Run { get; }

    public SceneObject ModelCamera { get; }

    public AudioManager Manager => AudioManager.Instance;

    /// <summary>The names requested from the scripts so far, in order.</summary>
    public string[] Requests
    {
        get
        {
            object[] r = Run.Lua.State.DoString("return table.concat(Requests, ',')");
            string all = (string)r[0];
            return all.Length == 0 ? Array.Empty<string>() : all.Split(',');
        }
    }

    /// <summary>Requests of this name are answered at once with a clip of this length (null: with no clip).</summary>
    public void Answer(string name, float? seconds)
    {
        Run.Lua.DoString("Lengths['" + name + "'] = " + (seconds.HasValue ? seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "false"));
    }

    /// <summary>Answers the i-th (1-based) request that was kept waiting.</summary>
    public void Deliver(int index, float? seconds)
    {
        Run.Lua.DoString("Deliver(" + index + ", " + (seconds.HasValue ? seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "nil") + ")");
    }

    public void Step(int frames = 1) => Run.Host.RunFrames(frames, Frame);

    public static AudioSourceInstance Channel(int i) => AudioManager.Channels[i];

    public void Dispose()
    {
        if (AudioManager.Channels != null)
        {
            AudioManager.Instance.Destroy();
        }
        Run.Dispose();
    }
}
