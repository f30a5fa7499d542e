using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

/// <summary>
/// The skill editor's root "【SkillEditor】": up to ten models by name, and lazily found references
/// to itself, the camera's animator and the editor camera. Main thread.
/// </summary>
public class EditingSkill : ScriptBehaviour
{
    public const int MAXCount = 10;
    public const string RootName = "【SkillEditor】";

    private static EditingSkill s_instance;
    private static Quorvane.Engine.Animation.Animator s_cameraAnimator;
    private static SkillEditorCameraController s_cameraController;

    public List<string> modelNameList = new();
    public Dictionary<string, SceneObject> modelList = new(MAXCount);
    public string instantiateGoName = "";
    public SceneObject instantiateGoParent;
    public SceneObject instantiateGo;
    public Dictionary<string, EditingModel> editorModelDict = new();

    // Kept in insertion order alongside the dictionary, which does not promise one.
    private readonly List<string> m_order = new();

    public static EditingSkill Instance => Find(ref s_instance, RootName);

    public static Quorvane.Engine.Animation.Animator cameraAnimator => Find(ref s_cameraAnimator, "Camera/MainCamera");

    public static SkillEditorCameraController skillEditorCameraController => Find(ref s_cameraController, "Camera");

    private static T Find<T>(ref T cached, string path)
        where T : Component
    {
        if (Object.Alive(cached)) return cached;
        SceneObject o = SceneObject.Find(path);
        cached = o != null ? o.GetComponent<T>() : null;
        return Object.Alive(cached) ? cached : null;
    }

    /// <summary>Adds models by name (skipping missing ones and taken names) until ten are held.</summary>
    public void AddModel(SceneObject[] models)
    {
        if (models == null || models.Length == 0)
        {
            Debug.LogError("传入模型List为空！");
        }
        else
        {
            foreach (SceneObject model in models)
            {
                if (!Object.Alive(model) || modelList.ContainsKey(model.name)) continue;
                if (modelList.Count >= MAXCount) break;
                modelList[model.name] = model;
                m_order.Add(model.name);
            }
        }
        m_order.RemoveAll(n => !modelList.ContainsKey(n));
        modelNameList = new List<string>(m_order);
    }

    public Dictionary<string, SceneObject> GetModel() => modelList;

    /// <summary>Destroys the root's children named by the models at once and forgets the models; the lookup cache stays.</summary>
    public void ClearModel()
    {
        foreach (string name in modelNameList)
        {
            Transform child = transform.Find(name);
            if (child != null) Object.DestroyNow(child.sceneObject);
        }
        modelList.Clear();
        modelNameList.Clear();
        m_order.Clear();
        instantiateGoParent = null;
        instantiateGo = null;
        instantiateGoName = "";
    }

    /// <summary>The <see cref="EditingModel"/> of the root's child of that name, cached after the first lookup.</summary>
    public EditingModel GetEditorModel(string modelName)
    {
        if (!editorModelDict.ContainsKey(modelName))
        {
            Transform child = transform.Find(modelName);
            if (child == null) return null;
            EditingModel model = child.GetComponent<EditingModel>();
            editorModelDict[modelName] = Object.Alive(model) ? model : null;
        }
        return editorModelDict[modelName];
    }

    public void ShowAnimInTimeLineWindow(string modelName, SkillActionData skillActionData)
    {
        EditingModel model = GetEditorModel(modelName);
        if (!Object.Alive(model))
        {
            Debug.LogError("获取模型 <" + modelName + " > 的 EditingModel 组件失败！");
            return;
        }
        model.ShowAnimInTimeLineWindow(skillActionData);
    }

    /// <summary>The editor places models; nothing happens here.</summary>
    public void CreateModelInSkillEditor(int index, string name, SceneObject template)
    {
    }
}
