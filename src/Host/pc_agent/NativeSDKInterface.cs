namespace QV.Host;

/// <summary>What a platform layer offers the scripts for login, logout, payment and the channel constants.</summary>
public interface NativeSDKInterface
{
    void Login(string args);

    void Logout(string args);

    void Pay(string args);

    string GetChannelId();

    string GetPlatformId();

    string GetChannelGamePkg();

    bool IsSupportSDK();

    bool IsPcHallLogin();
}
