namespace Quorvane.Engine.Assets;

/// <summary>
/// A bundle open whose result shows at the next frame start. Opening reads only the archive's
/// directory, so it is done at once and the request is ready by the next frame whatever the clock.
/// </summary>
public sealed class BundleRequest : AsyncOperation
{
    private BundleArchive m_archive;
    private string m_source;
    private string m_error;
    private AssetBundle m_bundle;

    internal BundleRequest()
    {
    }

    /// <summary>The bundle once done; null before, and when the file was not a bundle.</summary>
    public AssetBundle assetBundle => isDone ? m_bundle : null;

    internal void Open(Func<(BundleArchive Archive, string Source, string Error)> open)
    {
        try
        {
            (m_archive, m_source, m_error) = open();
        }
        finally
        {
            MarkReady();
        }
    }

    protected override void OnCompleting()
    {
        if (m_archive != null)
        {
            m_bundle = AssetBundle.Register(m_archive, m_source);
            m_archive = null;
        }
        else
        {
            Debug.LogError("AssetBundle: " + m_error);
        }
    }
}
