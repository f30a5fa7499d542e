namespace Quorvane.Engine.Tests;

/// <summary>A theory that needs a real X display; skipped, with the reason, when none can be opened.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        string reason = XvfbFactAttribute.DisplayProblem();
        if (reason != null) Skip = reason;
    }
}
