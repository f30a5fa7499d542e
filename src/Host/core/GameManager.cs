namespace QV.Host;

/// <summary>The game manager: carries the last steps of the start-up chain.</summary>
public class GameManager : Manager
{
    private static GameManager _instance;

    /// <summary>The live game manager, set when it is created.</summary>
    public static GameManager instance
    {
        get => _instance;
        set => _instance = value;
    }

    protected override void Awake()
    {
        _instance = this;
    }
}
