namespace QV.Host;

/// <summary>Ticks its timer records once per period on the main thread, from its first frame on.</summary>
public class TimerManager : Manager
{
    private const string RunMethod = nameof(Run);

    private float interval;
    private readonly List<TimerInfo> objects = new List<TimerInfo>();

    /// <summary>The period of the next <see cref="StartTimer"/>; setting it leaves running repetitions alone.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start()
    {
        interval = 1f;
        RepeatByName(RunMethod, 0f, interval);
    }

    /// <summary>Starts one more repetition with the given period; earlier ones keep running.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        RepeatByName(RunMethod, 0f, value);
    }

    /// <summary>Ends every repetition.</summary>
    public void StopTimer() => CancelByName(RunMethod);

    public void AddTimerEvent(TimerInfo info)
    {
        if (info != null && !objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info))
        {
            info.delete = true;
        }
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info))
        {
            info.stop = true;
        }
    }

    /// <summary>Takes back a removal not yet carried out; a stopped record stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info != null && objects.Contains(info))
        {
            info.delete = false;
        }
    }

    internal IReadOnlyList<TimerInfo> Records => objects;

    private void Run()
    {
        // The length is read at every step: a tick may add records.
        for (int i = 0; i < objects.Count; i++)
        {
            TimerInfo record = objects[i];
            if (record.delete || record.stop)
            {
                continue;
            }
            if (record.target is ITimerBehaviour receiver)
            {
                receiver.TimerUpdate();
                record.tick++;
            }
        }
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }
}
