/// <summary>Why a connection to the game server ended.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
    ConnectFail = 2,
}
