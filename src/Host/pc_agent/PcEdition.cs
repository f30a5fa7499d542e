using QV.Core;

namespace QV.Host;

/// <summary>
/// The installation values of a PC edition (a client started by a channel's launcher), read from the host
/// settings on every call. Off, the client is the phone build: the platform entries answer their fixed values
/// and the channel libraries are never looked for.
/// </summary>
public static class PcEdition
{
    /// <summary>Whether this installation is a PC edition.</summary>
    public static bool IsOn => HostSettings.Current.Text(HostSettingKeys.PcEdition) == "true";

    /// <summary>The partner label sent with the partner forms.</summary>
    public static string PartnerLabel => HostSettings.Current.Text(HostSettingKeys.PartnerLabel);

    /// <summary>"host:port" of the publisher's SDK service; the development service unless set.</summary>
    public static string PartnerHost => HostOr(HostSettingKeys.PartnerHost);

    /// <summary>"host:port" of the Xunlei launcher's pay service; the development service unless set.</summary>
    public static string XunleiPayHost => HostOr(HostSettingKeys.XunleiPayHost);

    /// <summary>The Xunlei game key handed to every Xunlei call that takes a game id.</summary>
    public static string XunleiGameKey => HostSettings.Current.Text(HostSettingKeys.XunleiGameKey);

    /// <summary>A launcher command line given by the installation (tests, desktop runs); empty when the process's own is read.</summary>
    public static string LauncherCommandLine => HostSettings.Current.Text(HostSettingKeys.PcLauncherCommandLine);

    /// <summary>An address setting of the agent as it stands; empty when not configured.</summary>
    public static string Address(string key) => HostSettings.Current.Text(key);

    private static string HostOr(string key)
    {
        string value = HostSettings.Current.Text(key);
        return string.IsNullOrEmpty(value) ? HostSettings.Current.DevServiceAuthority : value;
    }
}
