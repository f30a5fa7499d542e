/*
 * Ties a native query filter to SafeHandle, which frees it once, on disposal or finalization, and
 * skips a zero pointer.
 */
using System.Runtime.InteropServices;

/// <summary>Owns a Detour query filter.</summary>
internal sealed class DetourFilterHandle : SafeHandle
{
    public DetourFilterHandle(nint filter)
        : base(0, true)
    {
        SetHandle(filter);
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        DetourNative.FilterFree(handle);
        return true;
    }
}
