using Quorvane.Engine;

/// <summary>
/// A DetourCrowd crowd on one <see cref="DetourNavMesh"/>, which it keeps alive: agents added at a
/// position with their settings, move requests to a polygon and point, and one update per frame.
/// Agents are addressed by the index <see cref="AddAgent"/> answered. Main thread.
/// </summary>
public sealed class DetourCrowd : IDisposable
{
    private readonly DetourCrowdHandle handle;

    private DetourCrowd(nint crowd, DetourNavMesh mesh)
    {
        handle = new DetourCrowdHandle(crowd, mesh.Handle);
    }

    internal nint Pointer
    {
        get
        {
            ObjectDisposedException.ThrowIf(handle.IsClosed, this);
            return handle.DangerousGetHandle();
        }
    }

    /// <summary>A crowd of at most <paramref name="maxAgents"/> agents of radius up to <paramref name="maxAgentRadius"/>; null when Detour refuses (see <paramref name="status"/>).</summary>
    public static DetourCrowd Create(int maxAgents, float maxAgentRadius, DetourNavMesh mesh, out uint status)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CheckLayout();
        status = DetourCrowdNative.CrowdCreate(maxAgents, maxAgentRadius, mesh.Pointer, out var crowd);
        return crowd == 0 ? null : new DetourCrowd(crowd, mesh);
    }

    /// <summary>How many agent slots the crowd has.</summary>
    public int AgentCapacity => DetourCrowdNative.CrowdAgentCount(Pointer);

    /// <summary>Adds an agent; its index, or -1 when the crowd is full or the settings are out of range.</summary>
    public unsafe int AddAgent(Vector3 position, DetourAgentParams parameters) =>
        DetourCrowdNative.CrowdAddAgent(Pointer, &position.x, &parameters);

    public uint RemoveAgent(int index) => DetourCrowdNative.CrowdRemoveAgent(Pointer, index);

    public unsafe uint UpdateAgentParameters(int index, DetourAgentParams parameters) =>
        DetourCrowdNative.CrowdUpdateAgent(Pointer, index, &parameters);

    /// <summary>Sends the agent towards <paramref name="position"/> on polygon <paramref name="polyRef"/>.</summary>
    public unsafe uint RequestMoveTarget(int index, uint polyRef, Vector3 position) =>
        DetourCrowdNative.CrowdRequestMoveTarget(Pointer, index, polyRef, &position.x);

    /// <summary>Moves every agent by <paramref name="dt"/> seconds.</summary>
    public uint Update(float dt) => DetourCrowdNative.CrowdUpdate(Pointer, dt);

    /// <summary>The agent's state and settings; false for an index out of range.</summary>
    public unsafe bool TryGetAgent(int index, out DetourAgentState state, out DetourAgentParams parameters)
    {
        DetourAgentState s;
        DetourAgentParams p;
        uint status = DetourCrowdNative.CrowdGetAgent(Pointer, index, &s, &p);
        state = s;
        parameters = p;
        return DetourStatus.Succeeded(status);
    }

    /// <summary>Sets up the crowd's filter of type 0 like <paramref name="filter"/>: include and exclude flags and the 64 area costs.</summary>
    public void CopyFilter(DetourQueryFilter filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        nint own = DetourCrowdNative.CrowdFilter(Pointer, 0);
        filter.CopyTo(own);
    }

    public void Dispose() => handle.Dispose();

    private static void CheckLayout()
    {
        DetourAbi.EnsureCompatible();
        if (DetourCrowdNative.ParamsSize() != System.Runtime.InteropServices.Marshal.SizeOf<DetourAgentParams>() ||
            DetourCrowdNative.TileConfigSize() != System.Runtime.InteropServices.Marshal.SizeOf<DetourTileConfig>())
        {
            throw new InvalidOperationException("The Detour shim's crowd or tile settings differ in layout from this build's");
        }
    }

    internal static void EnsureLayout() => CheckLayout();
}
