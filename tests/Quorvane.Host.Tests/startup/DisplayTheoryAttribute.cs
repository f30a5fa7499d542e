namespace Quorvane.Host.Tests.Startup;

/// <summary>A table of cases that needs a real X display; skipped, with the reason, without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowClose.DisplayAvailable())
        {
            Skip = "no X display (./test.sh runs the tests under xvfb-run)";
        }
    }
}
