namespace QV.Host;

/// <summary>The script-facing side of the game-server connection.</summary>
public class NetworkManager : Manager
{
    /// <summary>Tells the scripts that the network side may start ("Network.Start").</summary>
    public void OnInit() => Util.CallMethod("Network.Start");

    /// <summary>Tells the scripts to unload their network side ("Network.Unload").</summary>
    public void Unload() => Util.CallMethod("Network.Unload");
}
