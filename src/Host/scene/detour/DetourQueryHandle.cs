using System.Runtime.InteropServices;

/// <summary>Owns a Detour mesh query and keeps the mesh it searches alive until the query is freed.</summary>
internal sealed class DetourQueryHandle : SafeHandle
{
    private readonly DetourNavMeshHandle mesh;

    public DetourQueryHandle(nint query, DetourNavMeshHandle mesh)
        : base(0, true)
    {
        var added = false;
        mesh.DangerousAddRef(ref added);
        this.mesh = mesh;
        SetHandle(query);
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        DetourNative.QueryFree(handle);
        mesh.DangerousRelease();
        return true;
    }
}
