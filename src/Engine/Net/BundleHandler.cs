using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Net;

/// <summary>
/// Opens the body as a bundle: a local address is opened in place, a downloaded one from memory.
/// A byte prefix in front of the archive is found from the archive's own directory.
/// </summary>
public sealed class BundleHandler : DownloadHandler
{
    private BundleArchive m_archive;
    private string m_source;

    public BundleHandler(uint crc = 0)
    {
    }

    /// <summary>The bundle, once the request is done and the body was a bundle; else null.</summary>
    public AssetBundle assetBundle { get; private set; }

    internal override bool OpensLocalFiles => true;

    /// <summary>The bundle of a request with a bundle handler, or null.</summary>
    public static AssetBundle GetContent(WebRequest request) => (request?.downloadHandler as BundleHandler)?.assetBundle;

    public override void Dispose() => m_archive?.Dispose();

    private protected override bool Decode(byte[] body, string localPath, out string decodeError)
    {
        string why;
        if (localPath != null)
        {
            m_archive = BundleArchive.OpenFilePrefixTolerant(localPath, out why);
            m_source = localPath;
        }
        else
        {
            m_archive = BundleArchive.OpenMemoryPrefixTolerant(body, out why);
            m_source = "memory";
        }

        if (m_archive == null)
        {
            decodeError = "Not a bundle";
            Explain(why);
            return false;
        }

        decodeError = null;
        return true;
    }

    private protected override void Publish()
    {
        if (m_archive != null)
        {
            assetBundle = AssetBundle.Register(m_archive, m_source);
            m_archive = null;
        }
    }
}
