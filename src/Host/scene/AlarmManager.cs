using QV.Core;
using Quorvane.Engine;

/// <summary>
/// The process-wide keeper of skills' ground warnings: turns the scripts' requests into warnings
/// (or reuses a pooled one of the same shape, sizes and duration), draws the running ones each
/// time the scripts call <see cref="Update"/>, and pools those that finished. The outer distance
/// is enlarged by <see cref="sizeScale"/> of the span. Main thread.
/// </summary>
public class AlarmManager
{
    /// <summary>The share of the span added beyond the outer distance (the single-precision value of 33/223).</summary>
    public const float sizeScale = 0.14798206f;

    private static AlarmManager instance;

    public bool isInit;
    public List<SkillAlarmIns> runningAlarmList;
    public List<SkillAlarmIns> toDeleteAlarmList;
    public List<SkillAlarmIns> alarmPool;

    public static AlarmManager Instance => instance ??= new AlarmManager();

    /// <summary>Forgets the shared manager (a new engine run starts with none).</summary>
    internal static void ResetForNewRun() => instance = null;

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        runningAlarmList = new List<SkillAlarmIns>();
        toDeleteAlarmList = new List<SkillAlarmIns>();
        alarmPool = new List<SkillAlarmIns>();
    }

    /// <summary>Starts a warning for the request; a request of no known shape is ignored.</summary>
    public void AddAlarmTask(ShowAlarmRequest request)
    {
        if (request == null) return;
        if (runningAlarmList == null)
        {
            CustomDebug.LogError("AlarmManager.AddAlarmTask: Init has not run");
            return;
        }
        SkillAlarmIns alarm = TryGetFromPool(request);
        if (alarm != null)
        {
            alarm.Reused(request);
        }
        else
        {
            alarm = ChangeReqToVO(request);
            if (alarm == null) return;
        }
        runningAlarmList.Add(alarm);
    }

    /// <summary>Draws every running warning; those at 0.99 of their time or more go to the pool.</summary>
    public void Update()
    {
        if (runningAlarmList == null || toDeleteAlarmList == null || alarmPool == null) return;
        foreach (SkillAlarmIns alarm in runningAlarmList)
        {
            if (alarm.DrawAlarm() >= 0.99f) toDeleteAlarmList.Add(alarm);
        }
        foreach (SkillAlarmIns done in toDeleteAlarmList)
        {
            alarmPool.Add(done);
            runningAlarmList.Remove(done);
        }
        toDeleteAlarmList.Clear();
    }

    public void Destroy()
    {
        if (!isInit) return;
        isInit = false;
        foreach (SkillAlarmIns alarm in runningAlarmList) alarm.Destroy();
        runningAlarmList.Clear();
        foreach (SkillAlarmIns alarm in alarmPool) alarm.Destroy();
        alarmPool.Clear();
    }

    private static float Inner(ShowAlarmRequest r) => MathF.Max(0f, r.miniDis);

    private static float Outer(ShowAlarmRequest r) => r.maxDis + (r.maxDis - Inner(r)) * sizeScale;

    /// <summary>The first pooled warning of the request's duration, shape and sizes (after conversion), taken out of the pool.</summary>
    private SkillAlarmIns TryGetFromPool(ShowAlarmRequest r)
    {
        float inner = Inner(r), outer = Outer(r);
        for (int i = 0; i < alarmPool.Count; i++)
        {
            SkillAlarmIns a = alarmPool[i];
            if (a.lastTime == r.lastTime && a.theAlarmType == r.theAlarmType && a.miniDis == inner && a.maxDis == outer && a.width == r.width)
            {
                alarmPool.RemoveAt(i);
                return a;
            }
        }
        return null;
    }

    /// <summary>A new warning of the request's shape; null for a request of no known shape.</summary>
    private static SkillAlarmIns ChangeReqToVO(ShowAlarmRequest r)
    {
        SkillAlarmIns alarm = r.theAlarmType switch
        {
            EAlarmType.square => new SquareSkillAlarmIns(),
            EAlarmType.fan => new FanSkillAlarmIns(),
            EAlarmType.circle => new CircleSkillAlarmIns(),
            _ => null,
        };
        if (alarm == null) return null;
        alarm.theAlarmType = r.theAlarmType;
        alarm.miniDis = Inner(r);
        alarm.maxDis = Outer(r);
        alarm.width = r.width;
        alarm.pos = r.pos;
        alarm.dir = r.dir;
        alarm.lastTime = r.lastTime;
        alarm.startTime = Time.time;
        return alarm;
    }
}
