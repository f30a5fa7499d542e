using Quorvane.Engine.Cutscenes;

/// <summary>A cutscene message clip; its message name and text come with the cutscene's data.</summary>
public class SendMessageDOF : TextMessageClip
{
}
