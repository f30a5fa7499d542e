using QV.Core;
using Quorvane.Engine;
using Object = Quorvane.Engine.Object;

/// <summary>
/// The UI tween animator: the running groups, the groups to drop at the next tick and the queue of
/// completion callbacks of plays that could not start. The game manager ticks it once a frame.
/// Everything is static; an instance holds nothing. Main thread only, unguarded.
/// </summary>
public class UIAnimeManager
{
    /// <summary>The running groups, in start order (ended ones stay until the next tick).</summary>
    public static List<UIAnimeArray> arrList = new List<UIAnimeArray>();

    /// <summary>The groups that ended since the last tick.</summary>
    public static List<UIAnimeArray> reMoveArrList = new List<UIAnimeArray>();

    /// <summary>Completion callbacks of plays that could not start, run one per tick.</summary>
    public static List<Action> removeActionList = new List<Action>();

    /// <summary>
    /// Plays the groups named in <paramref name="names"/> from the node's <see cref="UIAnimePro"/>;
    /// <paramref name="action"/> runs once when all of them have ended, or from the queue when the play
    /// cannot start. <paramref name="speed"/> is not used: each group plays at its own speed. When
    /// <paramref name="advance"/> is not 1 the groups' tracks are rescheduled to run one after another,
    /// and <paramref name="isExChange"/> swaps their start and end values; both rewrite the template's
    /// tracks for good.
    /// </summary>
    public static void Play(string[] names, SceneObject node, Action action, float speed, bool isExChange, float advance) =>
        PlayGroups(names, node, action, Rewrite.Schedule, isExChange, advance, default, default);

    /// <summary>
    /// Writes <paramref name="alterVec"/> into every track of each named group (the end vector of tracks
    /// marked <see cref="UIAnimeClip.isAlter"/>, the start vector of the others), then plays them.
    /// </summary>
    public static void Play(string[] names, SceneObject node, Action action, Vector3 alterVec, float speed) =>
        PlayGroups(names, node, action, Rewrite.Alter, false, 1f, alterVec, default);

    /// <summary>Writes <paramref name="startVec"/> and <paramref name="endVec"/> into every track of each named group, then plays them.</summary>
    public static void Play(string[] names, SceneObject node, Action action, Vector3 startVec, Vector3 endVec, float speed) =>
        PlayGroups(names, node, action, Rewrite.StartEnd, false, 1f, startVec, endVec);

    /// <summary>
    /// Ends every group of the node's <see cref="UIAnimePro"/> at once, running or not; tracks keep their
    /// current values. Nothing without one; an absent node is an error.
    /// </summary>
    public static void Stop(SceneObject node)
    {
        if (node is null)
        {
            throw new ArgumentNullException(nameof(node));
        }
        UIAnimePro pro = node.GetComponent<UIAnimePro>();
        if (pro is null || pro.Options == null)
        {
            return;
        }
        // A callback may start or stop groups; walk a snapshot.
        foreach (UIAnimeArray group in pro.Options.ToArray())
        {
            group?.EndAnime();
        }
    }

    /// <summary>Registers a running group; a group restarted in the frame it ended is kept.</summary>
    public static void Add(UIAnimeArray group)
    {
        if (!arrList.Contains(group))
        {
            arrList.Add(group);
        }
        reMoveArrList.Remove(group);
    }

    /// <summary>Marks a group to be dropped at the next tick.</summary>
    public static void Remove(UIAnimeArray group)
    {
        if (!reMoveArrList.Contains(group))
        {
            reMoveArrList.Add(group);
        }
    }

    /// <summary>
    /// One tick: drops the groups that ended before it, advances every running group by the frame's
    /// delta (groups started meanwhile included), then runs at most one queued callback.
    /// </summary>
    public static void Update()
    {
        for (int i = reMoveArrList.Count - 1; i >= 0; i--)
        {
            arrList.Remove(reMoveArrList[i]);
        }
        reMoveArrList.Clear();

        for (int i = 0; i < arrList.Count; i++)
        {
            // A failing callback is reported and leaves the other groups running.
            try
            {
                arrList[i].Update(0f);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                CustomDebug.LogError(e);
            }
        }

        if (removeActionList.Count > 0)
        {
            // Taken out before it runs, so a failing callback cannot come back every frame.
            Action next = removeActionList[0];
            removeActionList.RemoveAt(0);
            try
            {
                next?.Invoke();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                CustomDebug.LogError(e);
            }
        }
    }

    /// <summary>Forgets every group and queued callback, for a fresh engine run.</summary>
    internal static void ResetForNewRun()
    {
        arrList.Clear();
        reMoveArrList.Clear();
        removeActionList.Clear();
    }

    private static void PlayGroups(string[] names, SceneObject node, Action action, Rewrite rewrite, bool isExChange, float advance,
        Vector3 first, Vector3 second)
    {
        if (names == null || names.Length == 0 || !Object.Alive(node))
        {
            removeActionList.Add(action);
            return;
        }
        UIAnimePro pro = node.GetComponent<UIAnimePro>();
        if (pro is null)
        {
            CustomDebug.LogError("请给要播放动画的GameObject挂上UIAnimePro,GameObject名为 : " + node.name + " 动画片段名为 : " + names[0]);
            removeActionList.Add(action);
            return;
        }

        var play = new PlayCount(names.Length, action);
        foreach (string name in names)
        {
            if (string.IsNullOrEmpty(name))
            {
                if (play.CountEmpty())
                {
                    removeActionList.Add(action);
                }
                continue;
            }
            UIAnimeArray group = pro.FindAnimeArray(name);
            if (group == null)
            {
                CustomDebug.LogError("检查UIAnimePro脚本上是否有（" + name + "）的动画片段名, GameObject名为: " + node.name);
                removeActionList.Add(action);
                return;
            }
            if (group.options != null)
            {
                switch (rewrite)
                {
                    case Rewrite.Schedule:
                        Reschedule(group.options, isExChange, advance);
                        break;
                    case Rewrite.Alter:
                        foreach (UIAnimeClip clip in group.options)
                        {
                            if (clip == null) continue;
                            if (clip.isAlter) clip.endVec = first;
                            else clip.startVec = first;
                        }
                        break;
                    case Rewrite.StartEnd:
                        foreach (UIAnimeClip clip in group.options)
                        {
                            if (clip == null) continue;
                            clip.startVec = first;
                            clip.endVec = second;
                        }
                        break;
                }
            }
            group.init(play.End);
        }
    }

    private static void Reschedule(UIAnimeClip[] clips, bool isExChange, float advance)
    {
        if (advance != 1f)
        {
            UIAnimeClip previous = null;
            foreach (UIAnimeClip clip in clips)
            {
                if (clip == null)
                {
                    continue;
                }
                clip.delyTime = previous == null ? clip.delyTime / advance : previous.delyTime + previous.duration;
                previous = clip;
            }
        }
        if (isExChange)
        {
            foreach (UIAnimeClip clip in clips)
            {
                if (clip == null)
                {
                    continue;
                }
                (clip.startVec, clip.endVec) = (clip.endVec, clip.startVec);
                (clip.startValue, clip.endValue) = (clip.endValue, clip.startValue);
                clip.delyTime *= advance;
            }
        }
    }

    private enum Rewrite
    {
        Schedule,
        Alter,
        StartEnd,
    }

    /// <summary>One play's count of ended groups; its end step runs the callback once, when all have ended.</summary>
    private sealed class PlayCount
    {
        private readonly int total;
        private int ended;
        private Action callback;

        public PlayCount(int total, Action callback)
        {
            this.total = total;
            this.callback = callback;
            End = OnGroupEnded;
        }

        /// <summary>The end step handed to each group of the play.</summary>
        public Action End { get; }

        /// <summary>Counts an empty name; true when that makes every name counted.</summary>
        public bool CountEmpty() => ++ended == total;

        private void OnGroupEnded()
        {
            ended++;
            if (ended == total && callback != null)
            {
                Action run = callback;
                callback = null;
                run();
            }
        }
    }
}
