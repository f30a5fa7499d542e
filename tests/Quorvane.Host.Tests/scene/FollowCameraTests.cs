/*
 * Steps a follow camera around a focus at the origin and checks its position, limits, wall
 * avoidance and easing. The constructor runs before each test, so each starts from a fresh camera
 * at distance -10. Setters and drags only store values; Host.Step is what moves the camera, so
 * position checks come after a step.
 */
using Quorvane.Engine;
using Quorvane.Engine.Physics;
using Quorvane.Engine.Rendering;
using Object = Quorvane.Engine.Object;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The follow camera behind a focus at the origin: distance -10, pitch 0, yaw 0 puts it at (0, 0, -10).</summary>
public sealed class FollowCameraTests : SceneHost
{
    private readonly FollowCamera m_camera;
    private readonly Transform m_focus;

    public FollowCameraTests()
    {
        m_focus = new SceneObject("hero").transform;
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        m_camera = o.AddComponent<FollowCamera>();
        m_camera.SetTarget(m_focus);
        m_camera.Init(new Vector3(0, 0, 0), -10f, Vector3.zero);
        // The first pair limits yTarget, the second xTarget and the last the distance. The -10
        // given to Init stays as it is, though it lies outside 2 to 20.
        m_camera.SetRotateRange(-80, 80, -720, 720, 2, 20);
    }

    private Vector3 At => m_camera.transform.position;

    /// <summary>
    /// The box is 1 thick and centred on z, so a wall at -4 has its faces at -3.5 and -4.5.
    /// </summary>
    private static void Wall(string name, float z, string layer)
    {
        var wall = new SceneObject(name) { layer = LayerMask.NameToLayer(layer) };
        wall.transform.position = new Vector3(0, 0, z);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 1);
    }

    [Fact]
    public void ItStandsBehindTheFocusAlongItsOwnForwardAxis()
    {
        Host.Step();

        Assert.Equal(new Vector3(0, 0, -10), At);
        Assert.Equal(1 << 10, m_camera.layerMask);
        Assert.Equal(-10f, m_camera.GetDist());
    }

    [Fact]
    public void ABlockViewWallPullsTheCameraInFrontOfItAndOtherLayersDoNot()
    {
        // Stands between the focus and the camera, so it would pull the camera in if its layer
        // counted.
        Wall("fence", -6f, ProjectLayers.Default);
        Host.Step();
        Assert.Equal(-10f, At.z, 4);

        Wall("rock", -4f, ProjectLayers.BlockView);
        // Current and target offset are set together, so the step has nothing to ease and the
        // position is exact.
        m_camera.posOffTarget = m_camera.posOffset = new Vector3(0, 1, 0);
        Host.Step();
        // The ray from the focus towards (0, 1, -10) meets the wall's near face at z = -3.5, y = 0.35; the offset is added again.
        Assert.Equal(new Vector3(0, 1.35f, -3.5f), At);
    }

    [Fact]
    public void APositiveDistanceCastsNoRay()
    {
        // Lies on the line to z = 10, so a ray would hit it and shorten the distance.
        Wall("rock", 4f, ProjectLayers.BlockView);
        m_camera.SetAroundActive(true);
        m_camera.SetDist(10f);
        Host.Step();

        Assert.Equal(10f, At.z, 4);
    }

    [Fact]
    public void WithoutTheLayerTheMaskIsBit31()
    {
        // With the name gone, a layer index of -1 explains the result: C# uses the low five bits
        // of a shift count, so 1 << -1 equals 1 << 31, int.MinValue. Init is called again to
        // rebuild the mask.
        Layers.Define(10, null);
        m_camera.Init(Vector3.zero, -10f, Vector3.zero);

        Assert.Equal(int.MinValue, m_camera.layerMask);
    }

    /// <summary>
    /// The remainder by 360 comes first, then the limits: -400 becomes -40 and fits, -420 becomes
    /// -60 and stops at -45. A range of 0 to 360 limits nothing, so -30 stays.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(-30f, 0f, 360f, -30f)]
    [InlineData(100f, -45f, 45f, 45f)]
    [InlineData(-400f, -45f, 45f, -40f)]
    [InlineData(-420f, -45f, 45f, -45f)]
    public void ClampAngleKeepsTheRemaindersSignAndLimitsUnlessAFullTurn(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, m_camera.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void LimitsApplyUntilTurningIsFree()
    {
        m_camera.SetDist(50f);
        Assert.Equal(20f, m_camera.GetDist());
        m_camera.SetAngle(1000f, 100f);
        // 1000 - 2 * 360 = 280, which lies within -720 to 720; the pitch of 100 is cut to 80.
        Assert.Equal(280f, m_camera.xTarget, 3);
        Assert.Equal(80f, m_camera.yTarget);

        m_camera.SetAroundActive(true);
        m_camera.SetDist(50f);
        m_camera.SetAngle(0f, 100f);
        Assert.Equal(50f, m_camera.GetDist());
        Assert.Equal(100f, m_camera.yTarget);
    }

    [Fact]
    public void ADragTurnsTheYawTheOtherWayWhenTheCameraIsUpsideDown()
    {
        m_camera.SetAroundActive(true);
        m_camera.SetAround(true);
        m_camera.DragUpdate(new Vector3(10, 0, 0));
        // A pitch past 90 degrees turns the camera over. Angle and target are set alike so that
        // easing cannot bring it back upright during the step.
        m_camera.angleY = m_camera.yTarget = 120f;
        Host.Step();
        Assert.True(m_camera.xTarget < 0f);

        m_camera.angleY = m_camera.yTarget = 30f;
        m_camera.angleX = 0f;
        Host.Step();
        Assert.True(m_camera.xTarget > 0f);
    }

    [Fact]
    public void AnOffsetSetByInitIsThereAtOnceAndOneSetLaterEases()
    {
        m_camera.Init(Vector3.zero, -10f, new Vector3(0, 2, 0));
        Host.Step();
        Assert.Equal(2f, At.y, 4);

        m_camera.SetPosOffset(new Vector3(0, 4, 0));
        Host.Step();
        // After one frame the height lies strictly between the old 2 and the new 4; 120 frames are
        // enough to settle.
        Assert.InRange(At.y, 2.01f, 3.9f);
        Host.RunFrames(120);
        Assert.Equal(4f, At.y, 2);
    }

    [Fact]
    public void WithoutAFocusNothingMoves()
    {
        // A place the follow logic would not choose, so any movement after the focus is gone would
        // show.
        m_camera.transform.position = new Vector3(5, 5, 5);
        Object.DestroyNow(m_focus.sceneObject);

        Host.Step();

        Assert.Equal(new Vector3(5, 5, 5), At);
    }
}
