/*
 * Tests four small scene components on a headless host whose frames are advanced by hand. The
 * parabola is plain arithmetic and needs no frame; the others are configured first and then
 * stepped, since their effect shows once the host has run. Effect builds the object tree shared by
 * the two speed tests, which add the EffectPlayer themselves. The label test also changes static
 * offsets in AppConst and must restore them.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Rendering;

namespace Quorvane.Host.Tests.Scene;

/// <summary>Parabola paths, effect speeds, lightning triggers and labels over the world.</summary>
public sealed class SmallScenePartsTests : SceneHost
{
    public SmallScenePartsTests()
        : base(1081, 720)
    {
    }

    [Fact]
    public void AParabolaOfHeightThreeOverTwoSeconds()
    {
        var path = new ParabolaPath(new Vector3(0, 0, 0), new Vector3(4, 0, 0), 3f, 2f);

        Assert.Equal(1f, path.upTime, 5);
        Assert.Equal(1f, path.downTime, 5);
        Assert.Equal(2f, path.totalTime);
        // Rising 3 in 1 second needs gravity of -2 * 3 / 1 = -6 and a starting upward speed of 6;
        // 4 units across in 2 seconds give the 2 in x.
        Assert.Equal(-6f, path.gravity, 4);
        Assert.True(path.velocityStart == new Vector3(2, 6, 0));
        Assert.True(path.GetPosition(1f) == new Vector3(2, 3, 0));
        Assert.True(path.GetPosition(2f).Equals(new Vector3(4, 0, 0)));
        Assert.True(path.GetPosition(0f).Equals(Vector3.zero));

        path.time = 1f;
        Vector3 at = path.position;
        Assert.True(at == new Vector3(2, 3, 0));
        // Time is clamped to the flight's length, 2. The position read afterwards is still the one
        // from time 1, not the landing point (4, 0, 0).
        path.time = 5f;
        Assert.Equal(2f, path.time);
        Assert.True(path.position.Equals(at));
        // Outside the flight time the same curve goes on.
        Assert.True(path.GetPosition(3f) == new Vector3(6, -9, 0));
    }

    [Fact]
    public void AnImpossibleParabolaGivesValuesThatAreNotNumbers()
    {
        // Zero height and zero duration raise no exception; the bad input shows up in the results,
        // so a caller has to check them. IsFinite rejects infinity as well as NaN.
        var flat = new ParabolaPath(new Vector3(0, 0, 0), new Vector3(4, 0, 0), 0f, 2f);
        var still = new ParabolaPath(new Vector3(0, 0, 0), new Vector3(4, 0, 0), 3f, 0f);

        Assert.True(float.IsNaN(flat.upTime));
        Assert.True(float.IsNaN(flat.velocityStart.y));
        Assert.False(float.IsFinite(still.gravity));
        Assert.False(float.IsFinite(still.velocityStart.x));
    }

    /// <summary>
    /// The animator sits on the root, the legacy animation and the particles on a child, so a speed
    /// must reach both levels of the tree to pass.
    /// </summary>
    private static (SceneObject, Animator, LegacyAnimation, ParticleSystem) Effect()
    {
        var root = new SceneObject("effect");
        var controller = new AnimatorController { name = "c" };
        controller.AddState("A");
        Animator animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        var clip = new AnimationClip { name = "spin", wrapMode = WrapMode.Loop };
        clip.SetCurve("", typeof(Transform), "localEulerAngles.y", KeyframeCurve.Linear(0f, 0f, 1f, 360f));
        LegacyAnimation anim = child.AddComponent<LegacyAnimation>();
        anim.clip = clip;
        ParticleSystem ps = child.AddComponent<ParticleSystem>();
        return (root, animator, anim, ps);
    }

    [Fact]
    public void ASpeedSetBeforeTheStartReachesEveryPartFromItsFirstFrame()
    {
        var (root, animator, anim, ps) = Effect();
        EffectPlayer player = root.AddComponent<EffectPlayer>();
        // Given before the first frame, the speed is held until the player starts in Host.Step and
        // is then handed to the three parts.
        player.SetSpeed(0.5f);
        Assert.False(player.isStarted);

        Host.Step();

        Assert.True(player.isStarted);
        Assert.Equal(0.5f, animator.speed);
        Assert.Equal(0.5f, anim["spin"].speed);
        Assert.Equal(0.5f, ps.main.simulationSpeed);

        // After the start a new speed goes to the particles at once, while the player's own speed
        // keeps the earlier 0.5.
        player.SetSpeed(2f);
        Assert.Equal(0.5f, player.speed);
        Assert.Equal(2f, ps.main.simulationSpeed);
    }

    [Fact]
    public void ASpeedNeverSetHoldsTheEffectAtItsStart()
    {
        var (root, _, anim, ps) = Effect();
        root.AddComponent<EffectPlayer>();

        Host.RunFrames(10);

        // Without SetSpeed the speed applied is 0, so ten frames neither advance the clip nor emit
        // a particle.
        Assert.Equal(0f, anim["spin"].speed);
        Assert.Equal(0f, anim["spin"].time);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void LightningFiresATriggerAtOnceAndAgainAfterItsWait()
    {
        var controller = new AnimatorController { name = "sky" };
        foreach (string t in new[] { "lightani1", "lightani2", "lightani3" }) controller.AddParameter(t, AnimatorParameterType.Trigger);
        controller.AddState("Calm");
        var o = new SceneObject("sky");
        o.SetActive(false);
        Animator animator = o.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // Switched off beforehand, so finding it enabled later shows that the lightning component
        // turned it on.
        animator.enabled = false;
        PlayLightningAnim lightning = o.AddComponent<PlayLightningAnim>();
        o.SetActive(true);

        Assert.True(lightning.isShow);
        Assert.True(animator.enabled);
        Assert.Contains(lightning._timer, new[] { 4f, 8f });
        // The predicate overload demands exactly one match: one of the three triggers is set,
        // whichever was chosen.
        Assert.Single(new[] { "lightani1", "lightani2", "lightani3" }, animator.GetBool);

        float wait = lightning._timer;
        // Runs the whole wait plus a couple of frames: 4 seconds make 200 + 2. A renewed wait of 4
        // or 8 is then still above 3, whereas a spent one would be near zero.
        Host.RunFrames((int)(wait / 0.02f) + 2, 0.02f);
        Assert.True(lightning._timer > 3f);
    }

    [Fact]
    public void ALabelSitsOverItsWorldPointInCanvasUnitsWithTheOddHalfTruncated()
    {
        var cameraObject = new SceneObject("cam");
        Camera cam = cameraObject.AddComponent<Camera>();
        var target = new SceneObject("npc");
        target.transform.position = new Vector3(0, 0, 10);
        var label = new SceneObject("label");
        CameraFacingBillBoard board = label.AddComponent<CameraFacingBillBoard>();
        // These offsets are static and outlive the test, so they are saved here and restored in
        // the finally block.
        Vector2 min = AppConst.notchOffsetMin, max = AppConst.notchOffsetMax;
        try
        {
            AppConst.notchOffsetMin = new Vector2(40, 0);
            AppConst.notchOffsetMax = new Vector2(10, 0);
            board.Init(cam, target.transform, 2f, 1920f, 1080f);
            Host.Step();

            Vector3 s = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
            // 1081 pixels: the half is 540.
            float x = 1920f * (s.x - 540) / 1081 - 20 + 5;
            // Both axes scale pixels from the screen's middle to canvas units, and x also moves by
            // half of each notch offset, -20 and +5. Using 540.5 as the half width would shift x
            // by about 0.89 units and fail the comparison.
            float y = 1080f * (s.y - 360) / 720;
            Assert.Equal(new Vector3(x, y, 0), label.transform.localPosition);
            // The point lies 2 units above the target, which is on the camera's axis, so the label
            // must land in the upper half.
            Assert.True(y > 0f);
        }
        finally
        {
            AppConst.notchOffsetMin = min;
            AppConst.notchOffsetMax = max;
        }
    }
}
