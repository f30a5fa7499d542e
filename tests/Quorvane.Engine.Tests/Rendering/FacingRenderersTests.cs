/*
 * Checks the geometry that line and particle renderers build to face each camera, without a GPU. A
 * test sets up a scene, calls Step to run a frame, then reads the renderer's DrawMesh and the
 * draws recorded in Host.FrameLog. The log is filled because the host is created with
 * RecordFrames. Both renderers build quads of six indices, so index counts tell how many quads
 * were drawn: a line has one fewer quad than strip points, and particles have one quad each.
 */
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Testing;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>Line strips and particle quads built for each camera on the null device: their corners, widths, colours and meshes.</summary>
public sealed class FacingRenderersTests : HostedTest
{
    public FacingRenderersTests() : base(new EngineOptions { FixedStep = 0.02f, RecordFrames = true, Width = 400, Height = 300 })
    {
    }

    private static Camera Cam(string name, Vector3 position, Quaternion rotation, bool ortho = false)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.rotation = rotation;
        cam.orthographic = ortho;
        cam.orthographicSize = 5f;
        return cam;
    }

    /// <summary>
    /// The count is set first, so that the line has room for the points SetPositions fills in.
    /// </summary>
    private static LineRenderer Line(params Vector3[] points)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.positionCount = points.Length;
        line.SetPositions(points);
        return line;
    }

    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, "expected " + expected + ", got " + actual);

    /// <summary>
    /// Checks the strip of an open line: each point yields two neighbouring vertices, 2i and 2i +
    /// 1, one on each edge, which share the point's x and colour.
    /// </summary>
    [Fact]
    public void AStraightLineIsAStripAcrossTheViewWithWidthAndColourRunningByPoint()
    {
        // The camera looks along +z at a line along x: the strip's edges lie half a width above and below.
        Camera cam = Cam("cam", new Vector3(0, 0, -10), Quaternion.identity);
        LineRenderer line = Line(new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        line.startWidth = 0.4f;
        line.endWidth = 0.2f;
        line.widthMultiplier = 2f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        Step();

        Mesh mesh = line.DrawMesh;
        ReadOnlySpan<Vector3> v = mesh.VertexData;
        ReadOnlySpan<Color> c = mesh.ColorData;
        // Half of width times multiplier at each point: 0.4 * 2 / 2 = 0.4 at the start, 0.2 * 2 /
        // 2 = 0.2 at the end, and 0.3 in the middle, halfway between them.
        float[] halves = { 0.4f, 0.3f, 0.2f };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(halves[i], MathF.Abs(v[i * 2].y - v[i * 2 + 1].y) / 2f, 4);
            Assert.Equal(0f, v[i * 2].z, 5);
            Assert.Equal(v[i * 2].x, v[i * 2 + 1].x, 5);
        }
        Assert.Equal(Color.red, c[0]);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), c[2]);
        Assert.Equal(Color.blue, c[5]);
        // Three points make two quads of six indices.
        Assert.Equal(12, mesh.SubMeshIndices(0).Length);
        // Single also asserts that the frame held exactly one draw.
        DeviceDraw draw = Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single();
        Assert.Equal("Engine/Line", draw.Material.shader.name);
        Assert.Equal(12, draw.IndexCount);
        _ = cam;
    }

    [Fact]
    public void ALoopJoinsTheLastPointToTheFirstAndLocalPointsFollowTheObject()
    {
        Cam("cam", new Vector3(0, 10, 0), Quaternion.Euler(90, 0, 0), ortho: true);
        LineRenderer line = Line(new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(-1, 0, 0));
        line.loop = true;
        // With local points the object's position is added, so the first point (0, 0, 1) is
        // expected at (3, 0, 1).
        line.useWorldSpace = false;
        line.startWidth = line.endWidth = 0.1f;
        line.transform.position = new Vector3(3, 0, 0);
        Step();

        Mesh mesh = line.DrawMesh;
        ReadOnlySpan<Vector3> v = mesh.VertexData;
        // Five strip points (the first again at the end), four quads.
        Assert.Equal(24, mesh.SubMeshIndices(0).Length);
        Assert.Equal(24, Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single().IndexCount);
        Close(new Vector3(3, 0, 1), (v[0] + v[1]) * 0.5f);
        // Vertices 8 and 9 belong to the fifth strip point, which repeats the first to close the
        // loop.
        Close(new Vector3(3, 0, 1), (v[8] + v[9]) * 0.5f);
        // Seen from above, the strip lies flat: its width runs across the line within the ground plane.
        Assert.Equal(0f, v[0].y, 5);
        Assert.Equal(0.1f, (v[0] - v[1]).magnitude, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALineOfFewerThanTwoPointsDrawsNothing(int points)
    {
        Cam("cam", new Vector3(0, 0, -10), Quaternion.identity);
        Line(new Vector3[points]);
        Step();
        Assert.Empty(Host.FrameLog.Last.Of(FrameLog.DrawItem));
    }

    /// <summary>
    /// Growing keeps the old points and adds zeros, shrinking cuts from the end, a bad index logs
    /// an error without throwing, and a negative count throws.
    /// </summary>
    [Fact]
    public void PointCountGrowsWithOriginsShrinksFromTheEndAndRefusesOutOfRangeIndices()
    {
        LineRenderer line = Line(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        line.positionCount = 4;
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        Assert.Equal(Vector3.zero, line.GetPosition(3));
        line.positionCount = 1;
        var copy = new Vector3[5];
        // The return value is the number of points copied, bounded by the line's count and not by
        // the larger array.
        Assert.Equal(1, line.GetPositions(copy));
        Assert.Equal(new Vector3(1, 2, 3), copy[0]);
        // Index 3 was valid before the shrink. This call and the read at -1 each log one error,
        // which makes the two counted below.
        line.SetPosition(3, Vector3.one);
        Assert.Equal(Vector3.zero, line.GetPosition(-1));
        Assert.Equal(2, Log.Entries.Count(e => e.Type == LogType.Error));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
    }

    [Fact]
    public void AClonedLineKeepsItsPoints()
    {
        LineRenderer line = Line(new Vector3(1, 0, 0), new Vector3(2, 0, 0));
        line.loop = true;
        var copy = Object.Instantiate(line.sceneObject).GetComponent<LineRenderer>();
        // Changing the source after cloning shows that the copy holds points of its own rather
        // than sharing the array.
        line.SetPosition(0, Vector3.zero);
        Assert.Equal(2, copy.positionCount);
        Assert.Equal(new Vector3(1, 0, 0), copy.GetPosition(0));
        Assert.True(copy.loop);
    }

    [Fact]
    public void ParticleQuadsFaceEachCameraInAMeshOfItsOwn()
    {
        var o = new SceneObject("fx");
        // The object stays inactive while it is configured, so the system first comes alive with
        // these settings already in place.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.startSpeed = 0f;
        ps.main.startSize = 2f;
        ps.main.startLifetime = 5f;
        var renderer = o.AddComponent<ParticleSystemRenderer>();
        o.SetActive(true);
        Camera front = Cam("front", new Vector3(0, 0, -10), Quaternion.identity);
        // Turned by -90 degrees about y, this camera looks along -x, back towards the origin.
        Camera side = Cam("side", new Vector3(10, 0, 0), Quaternion.Euler(0, -90, 0));
        ps.Emit(3);
        Step();

        // A camera rendered from inside another's render must not change what the outer one collected.
        renderer.BeforeCull();
        renderer.BeforeDraw(front);
        Mesh forFront = renderer.DrawMesh;
        renderer.BeforeDraw(side);
        Mesh forSide = renderer.DrawMesh;
        Assert.NotSame(forFront, forSide);
        // Both meshes are read only after the second build, so a shared or overwritten buffer
        // would show up as wrong corners for the front camera.
        ReadOnlySpan<Vector3> f = forFront.VertexData, s = forSide.VertexData;
        for (int q = 0; q < 3; q++)
        {
            // Four vertices per particle; v and v + 2 are opposite corners, so they differ by the
            // full size of 2 along both quad axes.
            int v = q * 4;
            // Facing the front camera: the corners differ in x and y; facing the side camera: in z and y.
            Assert.Equal(f[v].z, f[v + 2].z, 4);
            Assert.Equal(2f, MathF.Abs(f[v + 2].x - f[v].x), 4);
            Assert.Equal(s[v].x, s[v + 2].x, 4);
            Assert.Equal(2f, MathF.Abs(s[v + 2].z - s[v].z), 4);
        }
        DeviceDraw[] draws = Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).ToArray();
        Assert.Equal(2, draws.Length);
        // Three particles at six indices each, drawn once for each of the two cameras.
        Assert.All(draws, d => Assert.Equal(18, d.IndexCount));
    }

    [Fact]
    public void FewerParticlesLeaveNoQuadsOfTheEarlierOnesBehind()
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 5f;
        // With emission off, only the explicit Emit calls create particles, which keeps the counts
        // exact.
        ps.emission.enabled = false;
        var renderer = o.AddComponent<ParticleSystemRenderer>();
        o.SetActive(true);
        Cam("cam", new Vector3(0, 0, -10), Quaternion.identity);
        ps.Emit(8);
        Step();
        // Eight quads of six indices. After Clear and Emit(2) the same renderer must draw 2 * 6 =
        // 12, with nothing left from the longer run.
        Assert.Equal(48, Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single().IndexCount);
        ps.Clear();
        ps.Emit(2);
        Step();
        Assert.Equal(12, Host.FrameLog.Last.Of(FrameLog.DrawItem).Select(e => (DeviceDraw)e.Data).Single().IndexCount);
        Assert.Equal(2, renderer.DrawnCount);
    }
}
