/*
 * Holds the target and flags that TimerManager.Run checks on each pass.
 */
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

namespace QV.Host;

/// <summary>One record of the timer manager.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    /// <summary>
    /// Run removes a marked record after its tick loop; until then ResumeTimerEvent can clear the
    /// mark.
    /// </summary>
    public bool delete;
    public Object target;
    public string className;

    public TimerInfo(string className, Object target)
    {
        this.className = className;
        this.target = target;
        tick = 0;
        stop = false;
        delete = false;
    }
}
