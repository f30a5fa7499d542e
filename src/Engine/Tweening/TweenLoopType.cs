namespace Quorvane.Engine.Tweening;

/// <summary>What a tween does at the end of a cycle.</summary>
public enum TweenLoopType
{
    /// <summary>One cycle, then the tween is removed.</summary>
    none = 0,
    /// <summary>Every cycle runs from "from" to "to" again.</summary>
    loop = 1,
    /// <summary>Cycles alternate between "from" to "to" and back.</summary>
    pingPong = 2,
}
