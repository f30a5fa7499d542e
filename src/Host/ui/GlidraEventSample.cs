using Quorvane.Engine;

/// <summary>A target for the tween components' events in sample scenes: it logs them.</summary>
public class GlidraEventSample : ScriptBehaviour
{
    public void OnStartEvent() => Debug.Log("Tween Started!");

    public void OnCompleteEvent() => Debug.Log("Tween Completed!");
}
