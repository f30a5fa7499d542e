/*
 * Checks 4x4 matrix composition, inversion, projection and element layout against results worked
 * out by other means, such as quaternion rotation or clip-space edges.
 */
namespace Quorvane.Engine.Tests;

public class MatrixTests
{
    [Fact]
    public void TrsMatchesRotationAndInverseUndoesIt()
    {
        Quaternion q = Quaternion.Euler(20, 70, -15);
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), q, new Vector3(2, 3, 4));
        var p = new Vector3(0.5f, -1f, 2f);
        // TRS scales first, then rotates, then translates, so the expected point is built in that
        // order.
        Vector3 expected = new Vector3(1, 2, 3) + q * Vector3.Scale(p, new Vector3(2, 3, 4));
        Assert.True((m.MultiplyPoint3x4(p) - expected).magnitude < 1e-4f);
        Assert.True((m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)) - p).magnitude < 1e-4f);
        Matrix4x4 id = m * m.inverse;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(r == c ? 1f : 0f, id[r, c], 4);
        Assert.True(m.rotation == q);
        Assert.True((m.lossyScale - new Vector3(2, 3, 4)).magnitude < 1e-4f);
        // Rotation leaves the determinant alone, so it is the product of the scales, 2 * 3 * 4 =
        // 24.
        Assert.Equal(24f, m.determinant, 2);
    }

    /// <summary>
    /// A zero scale on y makes the determinant 0; the inverse is then the zero matrix and no
    /// exception is thrown.
    /// </summary>
    [Fact]
    public void SingularInverseIsZero()
    {
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }

    [Fact]
    public void PerspectiveIsGlStyle()
    {
        // The view looks along negative z: the near plane maps to -1 and the far plane to 1. At 90
        // degrees the half width equals the distance, so x = 1 at distance 1 is the right edge.
        var p = Matrix4x4.Perspective(90f, 1f, 1f, 100f);
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0, 0, -1)).z, 4);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0, 0, -100)).z, 4);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(1, 0, -1)).x, 4);
    }

    [Fact]
    public void IndexerIsColumnMajor()
    {
        var m = Matrix4x4.Translate(new Vector3(7, 8, 9));
        // Index 12 is column 3, row 0 (3 * 4 + 0), while the two-index form takes row, then
        // column.
        Assert.Equal(7f, m[12]);
        Assert.Equal(8f, m[1, 3]);
        Assert.Equal(new Vector4(7, 8, 9, 1), m.GetColumn(3));
    }
}
