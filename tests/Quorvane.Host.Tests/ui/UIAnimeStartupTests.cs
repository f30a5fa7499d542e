/*
 * Plays tween groups inside a started client, where stepping the engine's frames advances
 * UIAnimeManager with no tick from the test. Both tests start the scripts, build nodes with Node,
 * play groups by name, then compare positions, alpha and callbacks after a known number of frames.
 * The first plays from C#, the second from Lua. The running groups are read from the static
 * UIAnimeManager.arrList.
 */
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Startup;

namespace Quorvane.Host.Tests.UI;

/// <summary>The animator in the running client: ticked by the game manager, played by the scripts.</summary>
[Collection(EngineCollection.Name)]
public sealed class UIAnimeStartupTests
{
    /// <summary>
    /// A quarter second is exact in binary, so four frames add up to exactly one second and
    /// group.time needs no tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// The group takes its node's name, so one string serves both SceneObject.Find and Play.
    /// Without clips, as for "Own", the stored group is empty.
    /// </summary>
    private static RectTransform Node(string name, params UIAnimeClip[] clips)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var group = new UIAnimeArray { animeName = name, gameObject = o, options = clips };
        o.AddComponent<UIAnimePro>().Options.Add(group);
        return (RectTransform)o.transform;
    }

    [Fact]
    public void TheGameManagerAdvancesRunningGroupsOnceAFrame()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        RectTransform node = Node("Mover", new UIAnimeClip { animeType = AnimeType.move, startVec = Vector3.zero, endVec = new Vector3(100f, 0f, 0f) });
        UIAnimeArray group = node.sceneObject.GetComponent<UIAnimePro>().FindAnimeArray("Mover");
        var doneAt = new List<int>();

        UIAnimeManager.Play(new[] { "Mover" }, node.sceneObject, () => doneAt.Add(Time.frameCount), 1f, false, 1f);
        run.Engine.RunFrames(2, Dt);
        // Two frames of 0.25 s are half of a one-second move from 0 to 100, hence x = 50.
        Assert.Equal(0.5f, group.time);
        Assert.Equal(50f, node.localPosition.x, 3);
        run.Engine.RunFrames(2, Dt);

        Assert.Equal(new[] { Time.frameCount }, doneAt);
        // The callback has already run in this frame, but the group leaves arrList only on the
        // next step.
        Assert.Contains(group, UIAnimeManager.arrList);
        run.Engine.Step(Dt);
        Assert.DoesNotContain(group, UIAnimeManager.arrList);
        Assert.Equal(100f, node.localPosition.x, 3);
    }

    [Fact]
    public void ScriptsPlayAndStopGroupsByNameAndRunTheirOwnGroups()
    {
        using var run = new ClientRun();
        Assert.True(run.StartScripts());
        RectTransform fader = Node("Fader", new UIAnimeClip { animeType = AnimeType.alpha, startValue = 0f, endValue = 1f });
        // A replay track does not finish by itself, so 'move' reaches animeDone only through the
        // Stop call below.
        RectTransform mover = Node("Mover", new UIAnimeClip { animeType = AnimeType.move, loopType = LoopType.replay, startVec = Vector3.zero, endVec = new Vector3(8f, 0f, 0f) });
        RectTransform aimer = Node("Aimer", new UIAnimeClip { animeType = AnimeType.move, startVec = Vector3.zero, endVec = new Vector3(8f, 0f, 0f) });
        RectTransform own = Node("Own");

        run.Lua.DoString(@"
            animeDone = {}
            local fader = SceneObject.Find('Fader')
            UIAnimeManager.Play({'Fader'}, fader, function() table.insert(animeDone, 'fade') end, 1, false, 1)
            UIAnimeManager.Play({'Mover'}, SceneObject.Find('Mover'), function() table.insert(animeDone, 'move') end, 1, false, 1)
            UIAnimeManager.Play({'Aimer'}, SceneObject.Find('Aimer'), nil, Vector3.New(2, 0, 0), Vector3.New(6, 4, 0), 1)
            local group = UIAnimeArray.New()
            animeName = group.animeName
            group:InitArray(SceneObject.Find('Own'), 1)
            group:init(function() table.insert(animeDone, 'own') end)
            running = #UIAnimeManager.arrList");
        Assert.Equal("T1", run.Lua.State["animeName"]);
        // Fader, Mover, Aimer and the group the script built for "Own".
        Assert.Equal(4.0, run.Lua.State["running"]);
        run.Engine.RunFrames(2, Dt);
        Assert.Equal(0.5f, fader.sceneObject.GetComponent<CanvasGroup>().alpha, 4);
        // The vectors passed by the script override the clip's stored 0 to 8: halfway from (2, 0,
        // 0) to (6, 4, 0) is (4, 2, 0).
        Assert.Equal(new Vector3(4f, 2f, 0f), aimer.localPosition);
        run.Engine.RunFrames(2, Dt);
        run.Lua.DoString("UIAnimeManager.Stop(SceneObject.Find('Mover'))");
        run.Engine.Step(Dt);

        run.Lua.DoString("animeOrder = table.concat(animeDone, ',')");
        Assert.Equal("own,fade,move", run.Lua.State["animeOrder"]);
        Assert.Equal(1f, fader.sceneObject.GetComponent<CanvasGroup>().alpha, 4);
        Assert.Equal(new Vector3(6f, 4f, 0f), aimer.localPosition);
        Assert.Empty(UIAnimeManager.arrList);
        Assert.NotNull(own);
        Assert.Equal(8f, mover.localPosition.x, 3);
    }
}
