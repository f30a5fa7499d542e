namespace Quorvane.Engine.Platform;

/// <summary>The player class whose static field "currentActivity" holds the activity.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "com.quorvane.engine.EnginePlayer";
    public const string CurrentActivityField = "currentActivity";
}
