namespace Quorvane.Engine.Tweening;

/// <summary>
/// Carries the tweens of one scene object and advances them in Update, in the order they were
/// started; added by <see cref="Tweens"/> when the object has none. The tweens die with it.
/// </summary>
public sealed class TweenRunner : ScriptBehaviour
{
    private readonly List<Tween> m_tweens = new();

    /// <summary>The tweens still running on this object.</summary>
    public IReadOnlyList<Tween> tweens => m_tweens;

    internal void Add(Tween tween) => m_tweens.Add(tween);

    /// <summary>Kills every tween, or those of that name; answers how many.</summary>
    internal int Stop(string name)
    {
        int n = 0;
        foreach (Tween t in m_tweens)
        {
            if (name != null && t.name != name) continue;
            if (t.isRunning) n++;
            t.Kill();
        }
        m_tweens.RemoveAll(t => !t.isRunning);
        return n;
    }

    protected override void Update()
    {
        // A callback may start or stop tweens on this object: walk a snapshot.
        if (m_tweens.Count == 0) return;
        Tween[] snapshot = m_tweens.ToArray();
        foreach (Tween t in snapshot)
        {
            if (IsDestroyedInternal) return;
            try
            {
                t.Advance();
            }
            catch (Exception e)
            {
                t.Kill();
                Debug.LogException(e);
            }
        }
        m_tweens.RemoveAll(t => !t.isRunning);
    }

    protected override void OnDestroy()
    {
        foreach (Tween t in m_tweens) t.Kill();
        m_tweens.Clear();
    }
}
