using Quorvane.Engine;

/// <summary>Marks the skill editor's camera; it has no behaviour.</summary>
public class SkillEditorCameraController : ScriptBehaviour
{
}
