namespace Quorvane.Engine;

/// <summary>
/// Subsystems with process-wide state register a reset here (once, e.g. from a static constructor);
/// disposing the engine host runs every reset so the next host starts clean.
/// </summary>
internal static class EngineResets
{
    private static readonly List<Action> s_resets = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_resets)
        {
            if (!s_resets.Contains(reset)) s_resets.Add(reset);
        }
    }

    public static void RunAll()
    {
        Action[] all;
        lock (s_resets) all = s_resets.ToArray();
        foreach (Action a in all)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
