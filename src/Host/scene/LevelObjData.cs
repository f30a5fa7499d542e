using Quorvane.Engine;

/// <summary>A placed actor's record: its template (folder under "Model/" and name), kind, id, position and facing.</summary>
[Serializable]
public class LevelObjData
{
    public string objPath;
    public string objName;
    /// <summary>2 a monster, 3 an NPC.</summary>
    public int actorType;
    public int actorId;
    public Vector3 bornPos;
    /// <summary>Facing as Euler angles in degrees.</summary>
    public Vector3 bornDir;
}
