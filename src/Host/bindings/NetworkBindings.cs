// Rows of the binding table for the game-server connection: the network manager, which the scripts get
// through LuaHelper.GetNetManager, and the byte buffers they compose and read messages in. The socket
// client, its event codes and the socket command stay host-side.
using QV.Host;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(NetworkManager), nameof(NetworkManager.SetFrameCount), nameof(NetworkManager.OnInit),
    nameof(NetworkManager.Unload), nameof(NetworkManager.AddEvent), nameof(NetworkManager.SendConnect),
    nameof(NetworkManager.SetSecretKey), nameof(NetworkManager.HasSecretKey), nameof(NetworkManager.SendMessage),
    nameof(NetworkManager.DisConnect), nameof(NetworkManager.IsNetworkAvailable))]

[assembly: LuaBind(typeof(ByteBuffer), "New", nameof(ByteBuffer.Close),
    nameof(ByteBuffer.WriteByte), nameof(ByteBuffer.WriteShort), nameof(ByteBuffer.WriteInt), nameof(ByteBuffer.WriteLong),
    nameof(ByteBuffer.WriteFloat), nameof(ByteBuffer.WriteDouble), nameof(ByteBuffer.WriteString), nameof(ByteBuffer.WriteBytes),
    nameof(ByteBuffer.WriteBuffer),
    nameof(ByteBuffer.ReadByte), nameof(ByteBuffer.ReadShort), nameof(ByteBuffer.ReadInt), nameof(ByteBuffer.ReadLong),
    nameof(ByteBuffer.ReadFloat), nameof(ByteBuffer.ReadDouble), nameof(ByteBuffer.ReadString), nameof(ByteBuffer.ReadBytes),
    nameof(ByteBuffer.ReadBuffer),
    nameof(ByteBuffer.ToBytes), nameof(ByteBuffer.Flush))]
