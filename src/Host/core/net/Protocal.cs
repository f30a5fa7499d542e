/// <summary>The socket event codes that reach the scripts' "Network.OnSocket"; the scripts know them as numbers.</summary>
public class Protocal
{
    /// <summary>Connected; the buffer is empty.</summary>
    public const int Connect = 101;

    /// <summary>The connection failed while reading, or the server sent a malformed stream.</summary>
    public const int Exception = 102;

    /// <summary>The server closed the connection.</summary>
    public const int Disconnect = 103;

    /// <summary>One received message body.</summary>
    public const int Message = 104;

    /// <summary>The connect did not succeed.</summary>
    public const int ConnectFail = 105;
}
