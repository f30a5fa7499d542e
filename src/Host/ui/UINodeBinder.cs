using Quorvane.Engine;

/// <summary>Nodes by name from an editor-filled list. Nothing calls it and the scripts cannot reach it.</summary>
public class UINodeBinder : ScriptBehaviour
{
    public List<SceneObject> NodeList = new();
    public Dictionary<string, SceneObject> nodeDic = new();

    /// <summary>Adds every node under its name; a repeated name is an error.</summary>
    public void Init()
    {
        foreach (SceneObject node in NodeList) nodeDic.Add(node.name, node);
    }

    public SceneObject GetNode(string name) => nodeDic.TryGetValue(name, out SceneObject node) ? node : null;

    protected override void OnDestroy()
    {
        NodeList = null;
        nodeDic = null;
    }
}
