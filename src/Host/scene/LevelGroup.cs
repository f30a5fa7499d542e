using Quorvane.Engine;
using Quorvane.Engine.Assets;

/// <summary>A spawn group of a level, on a child of the level's object: its fixed spawns, its record and its actor list.</summary>
public class LevelGroup : ScriptBehaviour
{
    /// <summary>The placed actors (objects with a <see cref="LevelObj"/>), in export order.</summary>
    public List<SceneObject> levelobjDic = new();
    public LevelGroupData levelGroupData = new();
    /// <summary>The kinds of actor the group spawns from at random.</summary>
    public List<ActorListData> actorListDic = new();
    /// <summary>Copied from the level when the group is made; new actors are put at half its x and z.</summary>
    public Vector3 pos;

    /// <summary>Places a copy of the built-in template "Model/{objFile}/{objName}"; nothing when there is none.</summary>
    public void CreateLevelObj(string objFile, string objName)
    {
        var template = BuiltinResources.Load<SceneObject>(string.Format("Model/{0}/{1}", objFile, objName));
        if (template == null)
        {
            return;
        }
        SceneObject clone = Instantiate(template);
        clone.transform.position = new Vector3(pos.x * 0.5f, 0f, pos.z * 0.5f);
        clone.transform.localScale = Vector3.one;
        clone.transform.SetParent(transform, true);
        LevelObj obj = clone.AddComponent<LevelObj>();
        clone.name = objName;
        obj.levelObjData.objPath = objFile;
        obj.levelObjData.objName = objName;
        levelobjDic.Add(clone);
    }

    public void ReamoveLevelObj(SceneObject obj)
    {
        if (obj == null || !levelobjDic.Contains(obj))
        {
            return;
        }
        DestroyNow(obj);
        levelobjDic.Remove(obj);
        Debug.Log("删除对象");
    }

    public void CopyLevelObj(SceneObject obj)
    {
        if (obj == null)
        {
            return;
        }
        levelobjDic.Add(Level.CopyUnder(obj, transform, string.Format("{0}_{1}", obj.name, levelobjDic.Count + 1)));
    }

    public void RemoveLevelGroup(SceneObject obj) => Parent()?.ReamoveLevelGroup(obj);

    public void CopyLevelGroup(SceneObject obj) => Parent()?.CopyLevelObj(obj);

    public void SaveLvGroupData(bool canRelive, int minRelive, int maxRelive, int wanderRadius, int patrolIndex, int count,
        Vector3 bornPos, Vector3 bornDir, int bornRange)
    {
        levelGroupData.CanRelive = canRelive;
        levelGroupData.minRelive = minRelive;
        levelGroupData.MaxRelive = maxRelive;
        levelGroupData.wanderRadius = wanderRadius;
        levelGroupData.patrolIndex = patrolIndex;
        levelGroupData.count = count;
        levelGroupData.bornPos = bornPos;
        levelGroupData.bornDir = bornDir;
        levelGroupData.bornRange = bornRange;
    }

    private Level Parent() => transform.parent?.sceneObject.GetComponent<Level>();
}
