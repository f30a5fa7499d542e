using System.Runtime.InteropServices;

/// <summary>Owns a Detour crowd and keeps the mesh it walks on alive until the crowd is freed.</summary>
internal sealed class DetourCrowdHandle : SafeHandle
{
    private readonly DetourNavMeshHandle mesh;

    public DetourCrowdHandle(nint crowd, DetourNavMeshHandle mesh)
        : base(0, true)
    {
        var added = false;
        mesh.DangerousAddRef(ref added);
        this.mesh = mesh;
        SetHandle(crowd);
    }

    public override bool IsInvalid => handle == 0;

    protected override bool ReleaseHandle()
    {
        DetourCrowdNative.CrowdFree(handle);
        mesh.DangerousRelease();
        return true;
    }
}
