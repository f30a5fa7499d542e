/// <summary>
/// Where the pointer hub's click sounds go: the player of UI sounds (name, delay in seconds, loop).
/// Unless one is set (tests set their own), it is the game's audio manager's PlayUISound, whose
/// answer the click ignores. Main thread.
/// </summary>
internal static class UIClickSound
{
    public static Action<string, float, bool> Player { get; set; }

    public static void Play(string name)
    {
        if (Player != null)
        {
            Player(name, 0f, false);
            return;
        }
        QV.Host.AudioManager.Instance.PlayUISound(name, 0f, false);
    }
}
