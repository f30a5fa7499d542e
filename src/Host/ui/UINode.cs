using Quorvane.Engine;

/// <summary>Marks a node whose text shows text <see cref="textId"/> of the text table when above 0.</summary>
public class UINode : ScriptBehaviour
{
    public int textId;
}
