/// <summary>
/// Where the pointer hub's click sounds go: the player of UI sounds (name, delay in seconds, loop),
/// which is the game's audio manager's PlayUISound. Without a player the click is silent. Main thread.
/// </summary>
internal static class UIClickSound
{
    public static Action<string, float, bool> Player { get; set; }

    public static void Play(string name) => Player?.Invoke(name, 0f, false);
}
