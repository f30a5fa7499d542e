namespace Quorvane.Engine.Physics;

/// <summary>A path of the built-in navigation mesh: its corners, the start first, and how far it reaches.</summary>
public sealed class NavPath
{
    private Vector3[] m_corners = Array.Empty<Vector3>();

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => (Vector3[])m_corners.Clone();

    public NavPathStatus status { get; internal set; } = NavPathStatus.PathInvalid;

    internal int Count => m_corners.Length;

    internal Vector3 Corner(int i) => m_corners[i];

    /// <summary>Copies the corners into <paramref name="results"/>; answers how many there are (at most its length are copied).</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, m_corners.Length);
        Array.Copy(m_corners, results, n);
        return m_corners.Length;
    }

    public void ClearCorners()
    {
        m_corners = Array.Empty<Vector3>();
        status = NavPathStatus.PathInvalid;
    }

    internal void Set(List<Vector3> points, NavPathStatus s)
    {
        m_corners = points.ToArray();
        status = s;
    }
}
