using Quorvane.Engine;

/// <summary>A placed actor of a spawn group, on a child of the group's object.</summary>
public class LevelObj : ScriptBehaviour
{
    public LevelObjData levelObjData = new();

    /// <summary>Stores the actor's kind, id, position and facing.</summary>
    public void SetActorData(int actorType, int actorId, Vector3 bornPos, Vector3 bornDir)
    {
        levelObjData.actorType = actorType;
        levelObjData.actorId = actorId;
        levelObjData.bornPos = bornPos;
        levelObjData.bornDir = bornDir;
    }

    public void RemoveLevelObject(SceneObject obj) => Parent()?.ReamoveLevelObj(obj);

    public void CopyLevelObject(SceneObject obj) => Parent()?.CopyLevelObj(obj);

    private LevelGroup Parent() => transform.parent?.sceneObject.GetComponent<LevelGroup>();
}
