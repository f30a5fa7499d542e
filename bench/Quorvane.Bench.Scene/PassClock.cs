using System.Diagnostics;
using Quorvane.Bench.Render;
using Quorvane.Engine;

namespace Quorvane.Bench.Scene;

/// <summary>
/// On a camera's object: the time from the camera's culling to the end of its render, the GPU
/// finished at both ends, added to its pass's total. Renders nested inside it count in it too.
/// </summary>
internal sealed class PassClock : ScriptBehaviour
{
    public string Pass = "";
    public Dictionary<string, double> Totals;
    private long m_start;

    protected override void OnPreCull()
    {
        Timing.Finish();
        m_start = Stopwatch.GetTimestamp();
    }

    protected override void OnPostRender()
    {
        Timing.Finish();
        double s = (Stopwatch.GetTimestamp() - m_start) / (double)Stopwatch.Frequency;
        Totals[Pass] = Totals.GetValueOrDefault(Pass) + s;
    }
}
