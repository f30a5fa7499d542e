namespace Quorvane.Engine.Cutscenes;

/// <summary>On entering, sends the message <see cref="messageName"/> with the text <see cref="value"/> to the components of the actor.</summary>
public class TextMessageClip : ActorActionClip
{
    public string messageName = "";
    public string value = "";

    public override float length => 0f;

    public override void OnEnter()
    {
        SceneObject a = actor;
        if (a != null && !string.IsNullOrEmpty(messageName)) a.SendMessage(messageName, value, SendOptions.DontRequireReceiver);
    }
}
