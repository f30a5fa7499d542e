using System.Net;

namespace Quorvane.DevService;

/// <summary>How the development service is set up.</summary>
public sealed class DevServiceOptions
{
    /// <summary>The folder of server versions ("android/&lt;version&gt;/hot/res/", "android/&lt;version&gt;/ext/").</summary>
    public string ContentRoot { get; set; }

    /// <summary>Where the public certificate is written at start.</summary>
    public string CertificateFolder { get; set; }

    /// <summary>A loopback address; 127.0.0.1 unless set.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>The port; 0 takes a free one.</summary>
    public int Port { get; set; }

    /// <summary>The constant the requests' "sign" is made with (the client's HttpResKey setting).</summary>
    public string SigningConstant { get; set; }

    /// <summary>The version the version query answers; unset: the highest version in the folder.</summary>
    public string TargetVersion { get; set; }

    /// <summary>Receives the service's own lines and the server's warnings; null: silent.</summary>
    public Action<string> Log { get; set; }
}
