/// <summary>What a UI tween track does at the end of a cycle. Looping tracks never end by themselves.</summary>
public enum LoopType
{
    /// <summary>The track ends after one cycle.</summary>
    non = 0,
    /// <summary>Each cycle starts again from the start.</summary>
    replay = 1,
    /// <summary>Odd cycles run from the end back to the start.</summary>
    toback = 2,
}
