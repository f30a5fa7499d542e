namespace Quorvane.Engine.Animation;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode (for a clip: <see cref="Once"/>).</summary>
    Default = 0,
    /// <summary>Holds the end pose for one frame, then stops and rewinds.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever = 8,
}
