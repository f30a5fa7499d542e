/// <summary>
/// Detour's default query filter: every polygon whose flags meet include flags 0xffff and exclude
/// flags 0 passes, and every one of the 64 areas costs 1.
/// </summary>
public sealed class DetourQueryFilter : IDisposable
{
    private readonly DetourFilterHandle handle;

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

    public void Dispose() => handle.Dispose();
}
