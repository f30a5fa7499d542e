using System.Collections;

namespace Quorvane.Engine.Tweening;

/// <summary>
/// The tween library: value tweens that run on a scene object and report an eased number every
/// frame. See <see cref="TweenArgs"/> for the settings and <see cref="Tween"/> for the timing.
/// Main thread.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Starts a value tween on <paramref name="target"/> from a parameter table ("from", "to",
    /// "time", "delay", "looptype", "easetype", "onstart", "onupdate", "oncomplete",
    /// "ignoretimescale", "name"); null, with an error, when the target is gone.
    /// </summary>
    /// <exception cref="ArgumentException">A parameter of the wrong kind.</exception>
    public static Tween ValueTo(SceneObject target, Hashtable args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return ValueTo(target, TweenArgs.FromTable(args));
    }

    /// <summary>Starts a value tween with typed settings (copied: later changes to <paramref name="args"/> do not reach it).</summary>
    public static Tween ValueTo(SceneObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        EngineThread.Assert("Tweens.ValueTo");
        if (!Object.Alive(target))
        {
            Debug.LogError("Tweens.ValueTo: the target object is missing");
            return null;
        }
        TweenRunner runner = target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>();
        var tween = new Tween(target, Copy(args));
        runner.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween on <paramref name="target"/>; answers how many were running.</summary>
    public static int Stop(SceneObject target) => Stop(target, null);

    /// <summary>Kills the tweens of that name on <paramref name="target"/> (all of them for null).</summary>
    public static int Stop(SceneObject target, string name)
    {
        if (!Object.Alive(target)) return 0;
        TweenRunner runner = target.GetComponent<TweenRunner>();
        return runner == null ? 0 : runner.Stop(name);
    }

    private static TweenArgs Copy(TweenArgs a) => new()
    {
        from = a.from,
        to = a.to,
        time = a.time,
        delay = a.delay,
        looptype = a.looptype,
        easetype = a.easetype,
        onstart = a.onstart,
        onupdate = a.onupdate,
        oncomplete = a.oncomplete,
        ignoretimescale = a.ignoretimescale,
        name = a.name,
    };
}
