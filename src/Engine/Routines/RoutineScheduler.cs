using System.Collections;

namespace Quorvane.Engine;

/// <summary>Runs routines at their resume points: the routine pass, the end of frame and after fixed steps.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> s_routines = new();
    private static int s_fixedStepCount;

    public static int FixedStepCount => s_fixedStepCount;
    public static int Count => s_routines.Count;

    public static Routine Start(ScriptBehaviour owner, IEnumerator e)
    {
        var r = new Routine(owner, e);
        (owner.m_routines ??= new List<Routine>()).Add(r);
        s_routines.Add(r);
        r.Step();
        return r;
    }

    /// <summary>Step 7: resumes routines whose frame, time, condition, routine or operation wait is over.</summary>
    public static void RoutinePass()
    {
        int n = s_routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = s_routines[i];
            if (!r.isDone && r.ReadyInRoutinePass()) r.Step();
        }
        Compact();
    }

    /// <summary>Step 13: resumes routines waiting for the end of this frame.</summary>
    public static void EndOfFramePass()
    {
        int frame = Time.frameCount;
        int n = s_routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = s_routines[i];
            if (!r.isDone && r.m_kind == Routine.WaitKind.EndOfFrame && frame >= r.m_frame) r.Step();
        }
        Compact();
    }

    /// <summary>Step 4, after each FixedUpdate: resumes routines waiting for a fixed step.</summary>
    public static void FixedStepPass()
    {
        s_fixedStepCount++;
        int n = s_routines.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = s_routines[i];
            if (!r.isDone && r.m_kind == Routine.WaitKind.FixedStep && r.m_frame < s_fixedStepCount) r.Step();
        }
    }

    private static void Compact()
    {
        for (int i = s_routines.Count - 1; i >= 0; i--)
        {
            if (s_routines[i].isDone) s_routines.RemoveAt(i);
        }
    }

    public static void Reset()
    {
        s_routines.Clear();
        s_fixedStepCount = 0;
    }
}
