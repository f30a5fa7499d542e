/// <summary>
/// A Detour query filter, at first Detour's default: every polygon whose flags meet include flags
/// 0xffff and exclude flags 0 passes, and every one of the 64 areas costs 1.
/// </summary>
public sealed class DetourQueryFilter : IDisposable
{
    public const int MaxAreas = 64;

    private readonly DetourFilterHandle handle;
    private readonly float[] areaCosts = Enumerable.Repeat(1f, MaxAreas).ToArray();

    public DetourQueryFilter()
    {
        DetourAbi.EnsureCompatible();
        var filter = DetourNative.FilterCreate();
        if (filter == 0)
        {
            throw new OutOfMemoryException("Detour could not allocate a query filter");
        }

        handle = new DetourFilterHandle(filter);
    }

    internal nint Pointer
    {
        get
        {
            ObjectDisposedException.ThrowIf(handle.IsClosed, this);
            return handle.DangerousGetHandle();
        }
    }

    public int IncludeFlags { get; private set; } = 0xffff;

    public int ExcludeFlags { get; private set; }

    /// <summary>Sets the flags a polygon must have some of (include) and none of (exclude), 16 bits each.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A value outside 0..0xffff.</exception>
    public void SetFlags(int include, int exclude)
    {
        if (DetourStatus.Failed(DetourCrowdNative.FilterSetFlags(Pointer, include, exclude)))
        {
            throw new ArgumentOutOfRangeException(nameof(include), "filter flags are 16 bits");
        }

        IncludeFlags = include;
        ExcludeFlags = exclude;
    }

    /// <summary>Sets the cost factor of an area (0 to 63).</summary>
    /// <exception cref="ArgumentOutOfRangeException">An area out of range or a negative or non-finite cost.</exception>
    public void SetAreaCost(int area, float cost)
    {
        if (DetourStatus.Failed(DetourCrowdNative.FilterSetAreaCost(Pointer, area, cost)))
        {
            throw new ArgumentOutOfRangeException(nameof(area), "an area is 0 to 63 and its cost a finite number of at least 0");
        }

        areaCosts[area] = cost;
    }

    public float GetAreaCost(int area) => area >= 0 && area < MaxAreas ? areaCosts[area] : -1f;

    /// <summary>Gives another native filter (a crowd's) these settings.</summary>
    internal void CopyTo(nint target)
    {
        if (target == 0)
        {
            return;
        }

        DetourCrowdNative.FilterSetFlags(target, IncludeFlags, ExcludeFlags);
        for (var a = 0; a < MaxAreas; a++)
        {
            DetourCrowdNative.FilterSetAreaCost(target, a, areaCosts[a]);
        }
    }

    public void Dispose() => handle.Dispose();
}
