using Quorvane.Engine;

namespace QV.Host;

/// <summary>A store platform's manager that this client never starts: <see cref="Initialized"/> is always false.</summary>
public class SteamManager : ScriptBehaviour
{
    public static bool Initialized => false;
}
