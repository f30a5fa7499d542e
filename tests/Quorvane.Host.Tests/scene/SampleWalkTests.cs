using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Physics;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>The sample's walker as the client starts for real: its round on the mesh, the follow camera at the wall, the throw, the aura, the console.</summary>
[Collection(EngineCollection.Name)]
public sealed class SampleWalkTests
{
    private const float Dt = 0.05f;

    // The wall's face towards the walker on its north side (DemoWalk.tpl.json: centre z 3.5, 0.5 thick),
    // where the ray from the walker back to the camera meets it, and the camera's offset above the hit.
    private const float WallFaceZ = 3.75f, CameraLift = 1.2f;

    [Fact]
    public void TheWalkerKeepsToTheMeshAndTheCameraStopsInFrontOfTheWallWhileItPassesBehind()
    {
        using var run = new ClientRun(width: 1280, height: 720);
        ImageEffects.ResetForNewRun();
        AlarmManager.ResetForNewRun();
        ModelImage.ResetForNewRun();
        Assert.True(run.StartScripts());
        Assert.True(run.Engine.RunUntil(() => run.Messages.Contains("[walk] walker out") && run.Messages.Contains("[walk] camera follows"), 400, Dt));

        Transform walker = SceneObject.Find("DemoWalk/SampleWalker").transform;
        Transform camera = SceneObject.Find("Camera").transform;
        Assert.NotNull(camera.GetComponent<FollowCamera>());
        Assert.False(GMComp.isOn);
        Assert.Same(walker, GMComp.playerTran);
        Assert.True(walker.Find("Aura").GetComponent<ParticleSystem>().isPlaying);
        // The shadow's camera sees the walker's layer: the caster layer set after creation was pushed.
        Camera shadowCamera = SceneObject.Find("WalkerShadow").GetComponent<Camera>();
        Assert.Equal(Quorvane.Engine.Physics.LayerMask.GetMask("Character"), shadowCamera.cullingMask);

        // Along the north side, behind the wall from the camera: the camera stands at the wall's face, between it and the walker.
        Vector3 start = walker.position;
        Assert.True(run.Engine.RunUntil(() => MathF.Abs(walker.position.x) < 1f, 200, Dt), "the walker never got behind the wall: " + walker.position);
        Assert.True(walker.position.z > 6f && walker.position.x > start.x);
        Assert.True(NavmeshManager.Instance.PointCanWalk(walker.position));
        run.Engine.RunFrames(2, Dt);
        Vector3 pulled = camera.position;
        Assert.InRange(pulled.z, WallFaceZ, WallFaceZ + 0.05f);
        Assert.InRange(pulled.y, CameraLift, CameraLift + 3f);

        // Round the corner and down the east side, clear of the wall: the camera is back at its distance.
        float highest = float.MinValue;
        Transform ball = SceneObject.Find("DemoWalk/Projectile").transform;
        Assert.True(run.Engine.RunUntil(() =>
        {
            highest = MathF.Max(highest, ball.position.y);
            return walker.position.x > 8.2f && walker.position.z < 0f;
        }, 400, Dt), "the walker did not turn down the east side: " + walker.position);
        run.Engine.RunFrames(20, Dt);
        Vector3 focus = walker.position + new Vector3(0, CameraLift, 0);
        Assert.InRange((camera.position - focus).magnitude, 9.5f, 10.5f);
        Assert.True(NavmeshManager.Instance.PointCanWalk(walker.position));
        // The ball went up on its arc (it rests at y -5 between throws).
        Assert.True(highest > 1.5f, "highest point of the ball " + highest);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type == LogType.Exception || (e.Type == LogType.Warning && e.Message.StartsWith("walk:", StringComparison.Ordinal)));
    }
}
