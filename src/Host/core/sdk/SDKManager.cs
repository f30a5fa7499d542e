using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>Receives every platform message on "GameRoot/SDKManager"; the start signal starts the framework. Main thread.</summary>
public class SDKManager : ScriptBehaviour
{
    public const string StartSignal = "SDK_INIT_CALLBACK";
    public const string ObjectPath = "GameRoot/SDKManager";

    private static SDKManager instance;

    /// <summary>The component on "GameRoot/SDKManager"; null when that object is missing.</summary>
    public static SDKManager Instance
    {
        get
        {
            if (!Object.Alive(instance))
            {
                SceneObject holder = SceneObject.Find(ObjectPath);
                instance = Object.Alive(holder) ? holder.GetComponent<SDKManager>() : null;
            }
            return instance;
        }
    }

    /// <summary>"SDK_INIT_CALLBACK" starts the framework; every other message goes to the scripts' "SDKCtrl.dealmessage".</summary>
    public void CallFromNative(string content)
    {
        if (content == StartSignal)
        {
            AppFacade.Instance.StartUp();
        }
        else
        {
            Util.CallMethod("SDKCtrl.dealmessage", content);
        }
    }
}
