using System.Runtime.CompilerServices;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// A light probe's baked light: nine spherical-harmonic coefficients (bands 0 to 2) for each of
/// red, green and blue, indexed [channel, coefficient]. Coefficient 0 is the constant band.
/// </summary>
[Serializable]
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int CoefficientCount = 9;

    /// <summary>The value of the constant basis function: coefficient 0 times it is the light the band gives every direction.</summary>
    public const float ConstantBasis = 0.2820948f;

    [InlineArray(3 * CoefficientCount)]
    private struct Values
    {
        private float m_first;
    }

    // Held inline, so a copy of a probe's light is a copy and never shares its numbers.
    private Values m_values;

    /// <summary>The 27 coefficients, red's nine first, as stored.</summary>
    [Stored]
    public float[] coefficients
    {
        readonly get
        {
            var result = new float[3 * CoefficientCount];
            for (int i = 0; i < result.Length; i++) result[i] = m_values[i];
            return result;
        }
        set
        {
            for (int i = 0; i < 3 * CoefficientCount; i++) m_values[i] = value != null && i < value.Length ? value[i] : 0f;
        }
    }

    public float this[int channel, int coefficient]
    {
        readonly get
        {
            Check(channel, coefficient);
            return m_values[channel * CoefficientCount + coefficient];
        }
        set
        {
            Check(channel, coefficient);
            m_values[channel * CoefficientCount + coefficient] = value;
        }
    }

    /// <summary>Adds light of one colour coming equally from every direction.</summary>
    public void AddAmbientLight(Color color)
    {
        // A uniform radiance c projects onto the constant band as c / ConstantBasis.
        this[0, 0] += color.r / ConstantBasis;
        this[1, 0] += color.g / ConstantBasis;
        this[2, 0] += color.b / ConstantBasis;
    }

    /// <summary>The colour of the constant band alone (what every direction receives from it).</summary>
    public readonly Color ConstantTerm => new(this[0, 0] * ConstantBasis, this[1, 0] * ConstantBasis, this[2, 0] * ConstantBasis, 1f);

    public void Clear() => m_values = default;

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int c = 0; c < 3; c++)
        {
            for (int k = 0; k < CoefficientCount; k++)
            {
                if (this[c, k] != other[c, k]) return false;
            }
        }
        return true;
    }

    public override readonly bool Equals(object obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(this[0, 0], this[1, 0], this[2, 0]);

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    private static void Check(int channel, int coefficient)
    {
        if ((uint)channel >= 3) throw new IndexOutOfRangeException("channel " + channel + " is not 0, 1 or 2");
        if ((uint)coefficient >= CoefficientCount) throw new IndexOutOfRangeException("coefficient " + coefficient + " is not 0 to 8");
    }
}
