namespace Quorvane.Engine;

/// <summary>
/// Where engine subsystems plug into the frame: each step has hooks run before and after the
/// engine's own work for it (the event system, animation and canvas steps are hooks only). Hooks
/// stay registered across engine hosts; they are run on the main thread and their exceptions are
/// logged. Main thread only.
/// </summary>
public static class FrameHooks
{
    private const int StepCount = (int)FrameStep.Present + 1;
    private static readonly List<Action>[] s_before = NewLists();
    private static readonly List<Action>[] s_after = NewLists();

    private static List<Action>[] NewLists()
    {
        var lists = new List<Action>[StepCount];
        for (int i = 0; i < StepCount; i++) lists[i] = new List<Action>();
        return lists;
    }

    /// <summary>Adds a hook; the same action is added once per step and side.</summary>
    public static void Add(FrameStep step, Action action, bool beforeEngine = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (step == FrameStep.None) throw new ArgumentOutOfRangeException(nameof(step));
        List<Action> list = (beforeEngine ? s_before : s_after)[(int)step];
        if (!list.Contains(action)) list.Add(action);
    }

    public static void Remove(FrameStep step, Action action, bool beforeEngine = false)
    {
        if (step == FrameStep.None || action == null) return;
        (beforeEngine ? s_before : s_after)[(int)step].Remove(action);
    }

    internal static void RunBefore(FrameStep step) => Run(s_before[(int)step]);
    internal static void RunAfter(FrameStep step) => Run(s_after[(int)step]);

    private static void Run(List<Action> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
