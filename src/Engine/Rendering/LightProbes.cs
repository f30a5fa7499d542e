using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// The scene's baked light probes: positions in world space and each one's light, stored as data
/// by field names. While installed as <see cref="Lightmaps.lightProbes"/>, each renderer without a
/// lightmap gets the constant band of its nearest probe as "_AmbientProbe" in place of the scene's
/// ambient light. Main thread.
/// </summary>
public sealed class LightProbes : DataAsset
{
    private Vector3[] m_positions = Array.Empty<Vector3>();
    private SphericalHarmonicsL2[] m_probes = Array.Empty<SphericalHarmonicsL2>();

    /// <summary>Probe positions (a copy); setting keeps the light of as many probes as there are positions.</summary>
    [Stored]
    public Vector3[] positions
    {
        get => (Vector3[])m_positions.Clone();
        set
        {
            m_positions = value == null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            if (m_probes.Length != m_positions.Length) Array.Resize(ref m_probes, m_positions.Length);
            Version++;
        }
    }

    /// <summary>Each probe's light (a copy), one per position; a longer array is cut, a shorter one leaves the rest dark.</summary>
    [Stored]
    public SphericalHarmonicsL2[] bakedProbes
    {
        get => (SphericalHarmonicsL2[])m_probes.Clone();
        set
        {
            var probes = new SphericalHarmonicsL2[m_positions.Length];
            if (value != null) Array.Copy(value, probes, Math.Min(value.Length, probes.Length));
            m_probes = probes;
            Version++;
        }
    }

    public int count => m_positions.Length;

    /// <summary>Changes whenever positions or light change.</summary>
    internal int Version { get; private set; }

    /// <summary>The index of the probe nearest to the point (the first of equals), or -1 when there is none.</summary>
    internal int Nearest(Vector3 point)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < m_positions.Length; i++)
        {
            float d = (m_positions[i] - point).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    internal SphericalHarmonicsL2 Probe(int index) => m_probes[index];
}
