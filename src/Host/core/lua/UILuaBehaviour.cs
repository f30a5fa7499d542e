/*
 * Relays the engine's life events on one scene object to script functions, but only those events
 * whose names were listed when the table was bound; before binding and after destruction nothing
 * is forwarded.
 */
using Quorvane.Engine;
using Quorvane.Lua;

namespace QV.Host;

/// <summary>Forwards the life events that a script table asked for to "moduleName" + event.</summary>
public class UILuaBehaviour : ScriptBehaviour
{
    private LuaTable luaTable;
    private string moduleName;
    private readonly Dictionary<string, bool> useMethodDic = new Dictionary<string, bool>(StringComparer.Ordinal);

    /// <summary>Keeps the table and module name, marks the wanted events and forwards the creation event.</summary>
    public void BindLuaTable(string moduleName, LuaTable table, List<string> methods)
    {
        this.moduleName = moduleName;
        luaTable = table;
        if (methods != null)
        {
            foreach (string method in methods)
            {
                // Marks add up: a repeated name is harmless, and a second bind keeps the earlier
                // marks.
                useMethodDic[method] = true;
            }
        }
        if (Wants("Awake"))
        {
            // No separator is inserted, so "Shop." gives "Shop.Awake"; this event alone also
            // passes the scene object.
            Util.CallMethod(moduleName + "Awake", luaTable, sceneObject);
        }
    }

    protected override void Start() => Forward("Start");

    protected override void OnEnable() => Forward("OnEnable");

    protected override void OnDisable() => Forward("OnDisable");

    protected override void Update() => Forward("Update");

    protected override void LateUpdate() => Forward("LateUpdate");

    protected override void FixedUpdate() => Forward("FixedUpdate");

    protected override void OnDestroy()
    {
        // Must precede the disposal, since the script still receives the table here.
        Forward("OnDestroy");
        luaTable?.Dispose();
        luaTable = null;
        moduleName = null;
        useMethodDic.Clear();
    }

    /// <summary>
    /// A null module name means unbound or destroyed.
    /// </summary>
    private bool Wants(string method) => moduleName != null && useMethodDic.TryGetValue(method, out bool wanted) && wanted;

    private void Forward(string method)
    {
        if (Wants(method))
        {
            Util.CallMethod(moduleName + method, luaTable);
        }
    }
}
