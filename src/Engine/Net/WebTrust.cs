using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Quorvane.Engine.Net;

/// <summary>
/// Which HTTPS servers web requests trust: those the system trust store vouches for, plus at most
/// one pinned certificate given by a setting (the development server's). Validation is never
/// switched off: a server whose name does not match its certificate is always refused.
/// </summary>
public static class WebTrust
{
    private static readonly object s_lock = new();
    private static X509Certificate2 s_pinned;

    /// <summary>The pinned certificate, or null when only the system store is trusted.</summary>
    public static X509Certificate2 PinnedCertificate
    {
        get
        {
            lock (s_lock)
            {
                return s_pinned;
            }
        }
    }

    /// <summary>
    /// Pins one certificate, given as PEM text or as the path of a PEM or DER file; null or empty
    /// pins none. A setting that does not hold exactly one certificate pins none and logs why.
    /// </summary>
    public static void SetPinnedCertificate(string pemOrPath)
    {
        X509Certificate2 cert = null;
        if (!string.IsNullOrWhiteSpace(pemOrPath))
        {
            cert = Load(pemOrPath.Trim());
        }

        lock (s_lock)
        {
            s_pinned = cert;
        }

        WebTransport.ResetClient();
    }

    /// <summary>Pins one certificate (null pins none).</summary>
    public static void SetPinnedCertificate(X509Certificate2 certificate)
    {
        lock (s_lock)
        {
            s_pinned = certificate == null ? null : X509CertificateLoader.LoadCertificate(certificate.RawData);
        }

        WebTransport.ResetClient();
    }

    /// <summary>
    /// The TLS check of every request, and of any other client that must trust what web requests trust: the
    /// system's verdict, or a chain to the pinned certificate. Any thread.
    /// </summary>
    public static bool Validate(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0 || certificate == null)
        {
            return false;
        }

        var pinned = PinnedCertificate;
        if (pinned == null)
        {
            return false;
        }

        using var leaf = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(pinned);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain != null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_pinned = null;
        }

        WebTransport.ResetClient();
    }

    private static X509Certificate2 Load(string setting)
    {
        try
        {
            var text = setting;
            if (!setting.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                if (!File.Exists(setting))
                {
                    Debug.LogError("WebTrust: the pinned certificate " + setting + " is neither PEM text nor a file");
                    return null;
                }

                var bytes = File.ReadAllBytes(setting);
                text = System.Text.Encoding.ASCII.GetString(bytes);
                if (!text.Contains("-----BEGIN", StringComparison.Ordinal))
                {
                    return X509CertificateLoader.LoadCertificate(bytes);
                }
            }

            var count = CountOf(text, "-----BEGIN CERTIFICATE-----");
            if (count != 1)
            {
                Debug.LogError("WebTrust: the pinned certificate setting holds " + count + " certificates; it must hold exactly one");
                return null;
            }

            return X509Certificate2.CreateFromPem(text);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("WebTrust: the pinned certificate cannot be read (" + e.Message + ")");
            return null;
        }
    }

    private static int CountOf(string text, string marker)
    {
        var n = 0;
        for (var i = text.IndexOf(marker, StringComparison.Ordinal); i >= 0; i = text.IndexOf(marker, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}
