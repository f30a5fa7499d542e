using System.Runtime.InteropServices;

/// <summary>Owns a Detour mesh; queries on it hold a reference so the mesh outlives them.</summary>
internal sealed class DetourNavMeshHandle : SafeHandle
{
    public DetourNavMeshHandle(nint mesh)
        : base(0, true)
    {
        SetHandle(mesh);
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        DetourNative.NavMeshFree(handle);
        return true;
    }
}
