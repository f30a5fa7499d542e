using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Cutscenes;

/// <summary>
/// On a cutscene's object: binds its groups to the scene's light and camera objects, has the
/// scripts load the main player's own model in place of a placeholder, starts the cutscene once
/// every model is there, plays sections, stops, and tells the scripts when a cutscene starts
/// ("StoryPlayHelper.OnPlayStart") and ends ("StoryPlayHelper.OnPlayEnd"). Main thread.
/// </summary>
public class CutsceneDatas : ScriptBehaviour
{
    public const string ModelRootName = "ModelRoot";
    public const string LightName = "[Light]";
    public const string ModelCameraName = "ModelCamera";

    /// <summary>A model's name, path and local pose, kept for the scripts.</summary>
    [Serializable]
    public class SaveData
    {
        public string name;
        public string model;
        public Vector3 pos;
        public Vector3 rot;
        public Vector3 scl;

        public SaveData()
        {
        }

        public SaveData(string name, string model, SceneObject obj)
        {
            this.name = name;
            this.model = model;
            if (obj != null)
            {
                pos = obj.transform.localPosition;
                rot = obj.transform.localEulerAngles;
                scl = obj.transform.localScale;
            }
        }
    }

    public bool isMotionBlur = true;
    public bool isSaveModel;
    public Cutscene cutscene;
    public List<SaveData> saveList = new();
    /// <summary>The child "ModelRoot" that holds the actors' placeholders.</summary>
    public Transform modelRoot;
    /// <summary>Model loads still outstanding, plus one while the groups are being walked.</summary>
    public int count;

    /// <summary>Binds the groups and asks the scripts for each main player's model; the cutscene starts when all are there.</summary>
    public void LoadAllModel()
    {
        count = 1;
        modelRoot = transform.Find(ModelRootName);
        modelRoot?.sceneObject.SetActive(false);
        SceneObject light = SceneObject.Find(LightName);
        SceneObject modelCamera = SceneObject.Find(ModelCameraName);
        cutscene = GetComponent<Cutscene>();
        if (cutscene == null)
        {
            CustomDebug.LogError("CutsceneDatas: no cutscene on " + sceneObject.name);
            return;
        }
        foreach (CutsceneGroup group in cutscene.groups)
        {
            string groupName = group.name;
            if (string.IsNullOrEmpty(groupName))
            {
                continue;
            }
            string actorName = Alive(group.actor) && !string.IsNullOrEmpty(group.actor.name) ? group.actor.name : groupName;
            if (IsMainPlayer(actorName))
            {
                count++;
                Transform placeholder = modelRoot != null ? modelRoot.Find(actorName) : null;
                placeholder?.sceneObject.SetActive(false);
                Util.CallMethod("StoryPlayHelper.LoadModel", "", actorName);
                continue;
            }
            SceneObject found = Named(light, actorName) ?? Named(modelCamera, actorName);
            if (found != null)
            {
                group.actor = found;
            }
        }
        count--;
        if (count <= 0)
        {
            LoadAllModelEnd();
        }
    }

    /// <summary>The scripts' answer to a model request: the model takes the placeholder's place as the group's actor.</summary>
    public void SetModel(SceneObject model, string key)
    {
        CutsceneGroup group = cutscene != null
            ? cutscene.groups.Find(g => Alive(g.actor) && g.actor.name == key)
            : null;
        if (group == null)
        {
            return;
        }
        if (Alive(model) && modelRoot != null)
        {
            Transform placeholder = modelRoot.Find(group.name) ?? modelRoot.Find(group.actor.name);
            model.transform.SetParent(modelRoot, true);
            if (placeholder != null)
            {
                model.transform.localPosition = placeholder.localPosition;
                model.transform.localScale = placeholder.localScale;
                model.transform.localEulerAngles = placeholder.eulerAngles;
            }
            group.actor = model;
        }
        count--;
        if (count == 0)
        {
            LoadAllModelEnd();
        }
    }

    /// <summary>Shows the models, switches the director camera on and plays the cutscene from the start.</summary>
    public void LoadAllModelEnd()
    {
        modelRoot?.sceneObject.SetActive(true);
        SetDirctorCameraActive(true);
        Play();
    }

    /// <summary>Tells the scripts, plays the whole cutscene and reports its stop to them.</summary>
    public void Play()
    {
        Cutscene c = Own();
        if (c == null)
        {
            return;
        }
        Util.CallMethod("StoryPlayHelper.OnPlayStart");
        c.Play();
        c.OnStop = OnPlayEnd;
    }

    /// <summary>Plays a section (wrap: Once 0, Loop 1, PingPong 2) without a start notice; its stop is reported.</summary>
    public void PlaySection(string sectionName, int wrapMode)
    {
        Cutscene c = Own();
        if (c == null)
        {
            return;
        }
        c.PlaySection(sectionName, (CutsceneWrap)wrapMode);
        c.OnStop = OnPlayEnd;
    }

    public void Stop() => Own()?.Stop();

    /// <summary>Switches the current director camera's object on or off, when there is one.</summary>
    public void SetDirctorCameraActive(bool active)
    {
        DirectorCamera director = Cutscene.CurrentDirectorCamera;
        if (director != null)
        {
            director.sceneObject.SetActive(active);
        }
    }

    /// <summary>Makes nothing: answers no object.</summary>
    public SceneObject CreateRole(string modelName, string suit) => null;

    /// <summary>Does nothing.</summary>
    public void SavePrefab(SceneObject model, string filePath)
    {
    }

    private Cutscene Own()
    {
        if (!Alive(cutscene))
        {
            cutscene = GetComponent<Cutscene>();
        }
        return cutscene;
    }

    private static void OnPlayEnd() => Util.CallMethod("StoryPlayHelper.OnPlayEnd");

    private static bool IsMainPlayer(string name) =>
        name.StartsWith("role_", StringComparison.Ordinal) && name.EndsWith("MainPlayer", StringComparison.Ordinal);

    // The object itself, else its first descendant of that name (inactive ones included, depth first).
    private static SceneObject Named(SceneObject root, string name)
    {
        if (root == null)
        {
            return null;
        }
        return root.name == name ? root : SceneObjectSearch.FindDescendant(root, name, true);
    }
}
