using Quorvane.Engine;

/// <summary>A marker scenes place; it has no fields and no behaviour.</summary>
public class CameraTriger : ScriptBehaviour
{
}
