namespace Quorvane.Engine.Cutscenes;

/// <summary>What a cutscene does at the end of what it plays.</summary>
public enum CutsceneWrap
{
    /// <summary>Stop at the end.</summary>
    Once = 0,
    /// <summary>Start again from the beginning.</summary>
    Loop = 1,
    /// <summary>Run back to the beginning, then forward again.</summary>
    PingPong = 2,
}
