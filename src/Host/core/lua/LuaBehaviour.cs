using Quorvane.Lua;

namespace QV.Host;

/// <summary>
/// Forwards its object's life events to global script functions named after the object ("LoginPanelViewAwake" for
/// an object "LoginPanel(Clone)").
/// </summary>
public class LuaBehaviour : View
{
    protected string data;
    protected readonly Dictionary<string, LuaFunction> buttons = new Dictionary<string, LuaFunction>();

    /// <summary>The script function prefix: the object's name with "(Clone)" turned into "View".</summary>
    protected new string name;

    protected override void Awake()
    {
        string objectName = sceneObject.name;
        name = objectName.Contains("(Clone)", StringComparison.Ordinal)
            ? objectName.Replace("(Clone)", "View", StringComparison.Ordinal)
            : objectName;
        Util.CallMethod(name + "Awake", sceneObject);
    }

    protected override void OnEnable() => Util.CallMethod(name + "OnEnable");

    protected override void Start() => Util.CallMethod(name + "Start");

    protected override void OnDisable() => Util.CallMethod(name + "OnDisable");

    protected override void OnDestroy() => Util.CallMethod(name + "OnDestroy");

    internal string FunctionPrefix => name;
}
