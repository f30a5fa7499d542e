/*
 * Holds string constants that the compiler copies into the code using them, so changing one means
 * rebuilding every assembly that refers to it.
 */
namespace QV.Host;

/// <summary>Names under which the framework registers its managers.</summary>
public class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    /// <summary>
    /// The text lacks the "r" of the field's name, so "TimerManager" would not match it.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
}
