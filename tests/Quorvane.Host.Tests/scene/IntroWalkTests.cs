/*
 * Walks the intro cutscene's path clip through the engine and checks where the actor ends up.
 * IntroWalk reads the clip's two end points and start time from the cutscene template, so the test
 * follows the sample content and not copied numbers. The test then loads the stored mesh, builds a
 * cutscene with one clip from those values and steps a headless scene to just before and just past
 * the clip's end.
 */
using System.Text.Json;
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Cutscenes;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.Scene;

/// <summary>
/// The intro cutscene's walk over the sample world's stored navigation mesh, headless with frames of
/// 0.05 s: the walk of the cutscene template goes round the stone and ends at its target on the floor.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class IntroWalkTests : IDisposable
{
    private static readonly string Demo = Path.Combine(ClientRun.SampleContent, "scene", "demo");
    private static readonly string StoredMesh = Path.Combine(ClientRun.SampleContent, "scene", "nav", "DemoNav.json");
    private readonly HeadlessScene run = new(0.05f);

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheIntroWalkEndsAtItsTargetOnTheFloorWhenItsLengthIsOver()
    {
        // The mesh is loaded before the clip is built and its length read, because that length has
        // to reflect a path round the stone.
        new NavmeshManager().LoadNavRes(new TextAsset(File.ReadAllText(StoredMesh)));
        (Vector3 from, Vector3 to, float start) = IntroWalk();
        (Cutscene cutscene, PathfindFromTo clip, SceneObject scout) = PathClipTests.Walk(from, to, "Scout");
        cutscene.length = 0f;
        clip.startTime = start;
        float length = clip.length;
        // The stone stands between the ends: the path goes round it.
        Assert.True(length * clip.speed > Vector3.Distance(from, to) + 0.1f, "path " + length * clip.speed);
        cutscene.Play();
        // Rounding up gives the first frame at or past the clip's end. With a start of 1 s and a
        // length of 4.02 s that is frame 101: after 99 frames (4.95 s) the cutscene still plays,
        // and after 102 (5.10 s) it must have stopped.
        int frames = (int)MathF.Ceiling((start + length) / 0.05f);
        run.Step(frames - 2);
        Assert.True(cutscene.isPlaying);
        run.Step(3);
        Assert.False(cutscene.isPlaying);
        Vector3 at = scout.transform.position;
        Assert.Equal(to.x, at.x, 1);
        Assert.Equal(to.z, at.z, 1);
        Assert.InRange(at.y, -0.01f, 0.3f);
        Assert.Empty(run.Messages(LogType.Warning));
    }

    private static (Vector3 From, Vector3 To, float Start) IntroWalk()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Demo, "IntroCutscene.tpl.json")));
        foreach (JsonElement o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            foreach (JsonElement c in o.GetProperty("components").EnumerateArray())
            {
                // The first matching component in document order wins; a template without one
                // reaches the throw below.
                if (c.GetProperty("type").GetString() != "PathfindFromTo") continue;
                JsonElement f = c.GetProperty("fields");
                return (Point(f.GetProperty("sourcePosition")), Point(f.GetProperty("targetPosition")), f.GetProperty("startTime").GetSingle());
            }
        }
        throw new InvalidDataException("the intro cutscene has no path clip");
    }

    private static Vector3 Point(JsonElement position)
    {
        float[] v = position.GetProperty("value").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }
}
