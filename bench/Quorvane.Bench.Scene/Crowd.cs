/*
 * Drives a set of transforms from one summed clock, reading three parallel arrays that must be
 * assigned, with equal coverage, before the first update.
 */
using Quorvane.Engine;

namespace Quorvane.Bench.Scene;

/// <summary>Moves every character round its own circle each frame, facing where it goes.</summary>
internal sealed class Crowd : ScriptBehaviour
{
    public Transform[] Characters;
    public Vector3[] Centres;
    public float[] Radii;
    private float m_time;

    protected override void Update()
    {
        m_time += Time.deltaTime;
        for (int i = 0; i < Characters.Length; i++)
        {
            float a = m_time * 0.8f + i * 0.37f;
            Vector3 c = Centres[i];
            float r = Radii[i];
            Characters[i].position = new Vector3(c.x + MathF.Cos(a) * r, 0f, c.z + MathF.Sin(a) * r);
            // At a = 0 the character stands at +x and moves towards +z, which is yaw 0.
            Characters[i].eulerAngles = new Vector3(0f, -a * 57.29578f, 0f);
        }
    }
}
