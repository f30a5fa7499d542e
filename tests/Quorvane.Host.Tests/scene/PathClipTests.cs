/*
 * Plays a cutscene clip that walks an actor over a navigation mesh and checks its length, the
 * actor's pose, its undoing and its failure. The constructor writes the test mesh to a temporary
 * folder and loads it before a test runs; Walk then builds the cutscene, and the tests move time
 * on with run.Step at 20 frames a second. The last test leaves cutscenes out and checks that
 * queries through BuiltinNavMesh do not disturb the point the manager remembers.
 */
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Cutscenes;
using Quorvane.Engine.Physics;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The path clip on the Recast test scene through the navigation-mesh service, headless with frames
/// of 0.05 s: a walk of 6 units across the low hill at (5, 5).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PathClipTests : IDisposable
{
    /// <summary>
    /// Initializers run in this order, so the engine stands before the mesh helper and the
    /// constructor body.
    /// </summary>
    private readonly HeadlessScene run = new(0.05f);
    private readonly NavTestScene nav = new();
    private readonly string folder = Directory.CreateTempSubdirectory("qv-path-").FullName;

    public PathClipTests()
    {
        // The last test reads scene.json again from this folder, so the file has to stay until
        // Dispose.
        new NavmeshManager().LoadNavRes(new TextAsset(nav.WriteJson(Path.Combine(folder, "scene.json"))));
    }

    public void Dispose()
    {
        run.Dispose();
        nav.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>A cutscene of 3 s whose one group walks its actor, standing at <paramref name="from"/>, by a path clip at 0 s.</summary>
    internal static (Cutscene, PathfindFromTo, SceneObject) Walk(Vector3 from, Vector3 to, string actor = "hero")
    {
        // The actor stays outside the cutscene's hierarchy and is tied to it only by the group's
        // actor field.
        var hero = new SceneObject(actor);
        hero.transform.position = from;
        var cutscene = new SceneObject("story").AddComponent<Cutscene>();
        var groupObject = new SceneObject("hero group");
        groupObject.transform.SetParent(cutscene.transform, false);
        groupObject.AddComponent<CutsceneGroup>().actor = hero;
        var trackObject = new SceneObject("walk");
        trackObject.transform.SetParent(groupObject.transform, false);
        trackObject.AddComponent<CutsceneTrack>();
        var clipObject = new SceneObject("path");
        clipObject.transform.SetParent(trackObject.transform, false);
        var clip = clipObject.AddComponent<PathfindFromTo>();
        clip.sourcePosition = new PositionParameter(from);
        clip.targetPosition = new PositionParameter(to);
        // Longer than the 2 s that a walk of 6 units takes, so the clip ends inside the cutscene.
        cutscene.length = 3f;
        return (cutscene, clip, hero);
    }

    [Fact]
    public void SixUnitsAtSpeedThreeLastTwoSecondsAndAtOneSecondTheActorStandsHalfwayOnTheMesh()
    {
        Vector3 from = NavTestScene.At(2f, 0f, 5f), to = NavTestScene.At(8f, 0f, 5f);
        (Cutscene cutscene, PathfindFromTo clip, SceneObject hero) = Walk(from, to);
        // navPath can still be null here; NavPathFor then gets the points by way of the length.
        Assert.Equal(6f, Polyline.Length(clip.navPath?.corners ?? NavPathFor(clip)), 2);
        Assert.Equal(2f, clip.length, 2);
        cutscene.Play();
        // 20 frames of 0.05 s are 1 s, half of the 2 s that 6 units take at 3 units a second.
        run.Step(20);

        Vector3 halfway = NavTestScene.At(5f, 0f, 5f);
        // Detour's own nearest point within 10 units of the halfway point tells the mesh's height there.
        Assert.NotEqual(0u, nav.Nearest(halfway, new Vector3(10f, 10f, 10f), out Vector3 ground));
        Vector3 at = hero.transform.position;
        Assert.Equal(halfway.x, at.x, 3);
        Assert.Equal(halfway.z, at.z, 3);
        Assert.Equal(ground.y, at.y, 3);
        Assert.True(ground.y > halfway.y + 0.1f, "the hill lifts the walk above the straight line");
        // Walking along +x is a yaw of 90; the pitch stays 0 on the hill, so the actor keeps
        // upright.
        Assert.Equal(90f, hero.transform.localEulerAngles.y, 1);
        Assert.Equal(0f, hero.transform.localEulerAngles.x, 3);

        run.Step(20);
        Assert.Equal(to.x, hero.transform.position.x, 2);
        Assert.Equal("Pathfind To\n" + clip.targetPosition, clip.info);
    }

    private static Vector3[] NavPathFor(PathfindFromTo clip)
    {
        // Read for its effect, not its value: the path points are taken only after the length has
        // been asked for.
        _ = clip.length;
        return clip.pathPoints;
    }

    [Fact]
    public void ReversingTheClipPutsTheActorBackWhereItWasEntered()
    {
        Vector3 from = NavTestScene.At(2f, 0f, 5f), to = NavTestScene.At(8f, 0f, 5f);
        (Cutscene cutscene, _, SceneObject hero) = Walk(from, to);
        // A yaw of 30 is neither the default nor the walk's 90, so finding it again proves that
        // the rotation was put back as well.
        hero.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        cutscene.sections.Add(new CutsceneSection { name = "there and back", start = 0f, end = 2.5f });
        cutscene.PlaySection("there and back", CutsceneWrap.PingPong);
        // 3 s in a section of 2.5 s: play has turned and is about half a second into its way back.
        run.Step(60);
        Assert.NotEqual(from, hero.transform.position);
        // The turn at the start is the frame whose time is the section's start exactly.
        for (int i = 0; i < 60 && cutscene.currentTime != 0f; i++) run.Step();
        // Fails if the loop used up its 60 frames without meeting the start.
        Assert.Equal(0f, cutscene.currentTime);
        Assert.Equal(from, hero.transform.position);
        Assert.Equal(30f, hero.transform.eulerAngles.y, 2);
    }

    [Fact]
    public void AnUnreachableTargetIsWarnedAboutAndTheActorStays()
    {
        Vector3 from = NavTestScene.At(2f, 0f, 5f);
        Vector3 far = NavTestScene.At(200f, 50f, 200f);
        (Cutscene cutscene, PathfindFromTo clip, SceneObject hero) = Walk(far, far);
        // The clip's source and target are both far off the mesh, while the actor is set back to a
        // known place, so a move would show.
        hero.transform.position = from;
        cutscene.Play();
        run.Step(5);
        Assert.Equal(0f, clip.length);
        Assert.Equal(0f, clip.blendIn);
        Assert.Contains("Actor 'hero' can't pathfind to '" + far + "'", run.Messages(LogType.Warning));
        Assert.Equal(from, hero.transform.position);
    }

    [Fact]
    public void TheScriptsLastNearestPointIsNotMovedByCutscenePaths()
    {
        var manager = new NavmeshManager();
        manager.LoadNavRes(new TextAsset(File.ReadAllText(Path.Combine(folder, "scene.json"))));
        // The manager remembers this hit. The queries below succeed at other places, so if they
        // shared that memory the later answer would change.
        Vector3 before = manager.FindNearestPt(NavTestScene.At(15f, 0f, 15f));
        Assert.True(BuiltinNavMesh.CalculatePath(NavTestScene.At(2f, 0f, 5f), NavTestScene.At(8f, 0f, 5f), BuiltinNavMesh.AllAreas, new NavPath()));
        Assert.True(BuiltinNavMesh.SamplePosition(NavTestScene.At(3f, 0f, 3f), out _, 10f, BuiltinNavMesh.AllAreas));
        // A miss answers the last point found, which the cutscene's queries left alone.
        Assert.Equal(before, manager.FindNearestPt(NavTestScene.At(500f, 0f, 500f)));
    }
}
