using System.Collections;

namespace Quorvane.Engine;

/// <summary>A running routine, as returned by StartRoutine; yield it to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        FixedStep,
        Custom,
        Routine,
        Async,
    }

    private readonly List<IEnumerator> m_stack = new(2);
    internal WaitKind m_kind;
    internal double m_until;
    internal int m_frame;
    internal object m_waitOn;

    internal Routine(ScriptBehaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        m_stack.Add(root);
    }

    internal ScriptBehaviour Owner { get; }
    internal IEnumerator Root { get; }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool isDone { get; private set; }

    internal void Stop() => Finish();

    private void Finish()
    {
        if (isDone) return;
        isDone = true;
        m_stack.Clear();
        m_kind = WaitKind.None;
        m_waitOn = null;
        Owner.m_routines?.Remove(this);
    }

    /// <summary>Runs the routine up to its next wait (or its end).</summary>
    internal void Step()
    {
        while (!isDone)
        {
            IEnumerator top = m_stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e, Owner);
                Finish();
                return;
            }
            if (isDone) return;
            if (!moved)
            {
                m_stack.RemoveAt(m_stack.Count - 1);
                if (m_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            if (!Wait(top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; true when the routine can go on at once.</summary>
    private bool Wait(object y)
    {
        m_waitOn = null;
        switch (y)
        {
            case null:
                m_kind = WaitKind.NextFrame;
                m_frame = Time.frameCount;
                return false;
            case WaitSeconds ws:
                if (ws.Seconds <= 0f)
                {
                    m_kind = WaitKind.NextFrame;
                    m_frame = Time.frameCount;
                    return false;
                }
                m_kind = WaitKind.GameTime;
                m_until = Time.TimeDouble + ws.Seconds - Tolerance(ws.Seconds);
                return false;
            case WaitRealSeconds wr:
                m_kind = WaitKind.RealTime;
                m_until = Time.realtimeSinceStartupAsDouble + MathF.Max(0f, wr.Seconds) - Tolerance(wr.Seconds);
                m_frame = Time.frameCount;
                return false;
            case WaitEndOfFrame:
                m_kind = WaitKind.EndOfFrame;
                m_frame = EngineLoop.CurrentStep >= FrameStep.EndOfFrame ? Time.frameCount + 1 : Time.frameCount;
                return false;
            case WaitFixedStep:
                m_kind = WaitKind.FixedStep;
                m_frame = RoutineScheduler.FixedStepCount;
                return false;
            case CustomWait cw:
                if (!KeepWaiting(cw)) return !isDone;
                m_kind = WaitKind.Custom;
                m_waitOn = cw;
                return false;
            case Routine r:
                if (r.isDone) return true;
                m_kind = WaitKind.Routine;
                m_waitOn = r;
                return false;
            case AsyncOperation op:
                if (op.isDone) return true;
                m_kind = WaitKind.Async;
                m_waitOn = op;
                return false;
            case IEnumerator nested:
                m_stack.Add(nested);
                return true;
            default:
                m_kind = WaitKind.NextFrame;
                m_frame = Time.frameCount;
                return false;
        }
    }

    // Waits are given in float seconds and frame times add up float steps: a wait of 0.1 s must
    // end after five frames of 0.02 s although the float sums differ in the last bits.
    private static double Tolerance(float seconds) => Math.Max(1e-6, Math.Abs(seconds) * 1e-6);

    private bool KeepWaiting(CustomWait cw)
    {
        try
        {
            return cw.keepWaiting;
        }
        catch (Exception e)
        {
            Debug.LogException(e, Owner);
            Finish();
            return false;
        }
    }

    /// <summary>True when a wait checked in the routine pass (step 7) is over.</summary>
    internal bool ReadyInRoutinePass()
    {
        switch (m_kind)
        {
            case WaitKind.NextFrame:
                return Time.frameCount > m_frame;
            case WaitKind.GameTime:
                return Time.TimeDouble >= m_until;
            case WaitKind.RealTime:
                return Time.frameCount > m_frame && Time.realtimeSinceStartupAsDouble >= m_until;
            case WaitKind.Custom:
                return !KeepWaiting((CustomWait)m_waitOn) && !isDone;
            case WaitKind.Routine:
                return ((Routine)m_waitOn).isDone;
            case WaitKind.Async:
                return ((AsyncOperation)m_waitOn).isDone;
            default:
                return false;
        }
    }
}
