namespace QV.Core;

/// <summary>Registers and clears the loader-task pools in <see cref="GameFactory"/>.</summary>
public class GameFactoryManager
{
    public static GameFactoryManager Instance { get; } = new GameFactoryManager();

    public void RemoveGamePool()
    {
    }

    /// <summary>Empties and unregisters every pool (at quit).</summary>
    public void ClearGamePool() => GameFactory.ClearGamePool();
}
