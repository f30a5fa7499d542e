namespace Quorvane.Host.Tests.Startup;

/// <summary>A test that needs a real X display; skipped, with the reason, without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowClose.DisplayAvailable())
        {
            Skip = "no X display (./test.sh runs the tests under xvfb-run)";
        }
    }
}
