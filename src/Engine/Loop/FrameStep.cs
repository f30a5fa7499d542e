namespace Quorvane.Engine;

/// <summary>The steps of one frame, in the order the loop runs them.</summary>
public enum FrameStep
{
    /// <summary>Outside a frame.</summary>
    None = -1,
    /// <summary>Window events, input snapshot, quit, focus, platform messages, completions.</summary>
    Pump = 0,
    Time = 1,
    SceneActivation = 2,
    StartPass = 3,
    FixedSteps = 4,
    EventSystem = 5,
    Update = 6,
    RoutinePass = 7,
    Animation = 8,
    LateUpdate = 9,
    CanvasUpdate = 10,
    Render = 11,
    GuiPass = 12,
    EndOfFrame = 13,
    Present = 14,
}
