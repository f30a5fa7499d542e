namespace Quorvane.Engine.Assets;

/// <summary>An asynchronous asset load from a bundle; <see cref="asset"/> is set once done, at the next frame start.</summary>
public sealed class AssetRequest : AsyncOperation
{
    private readonly Object m_asset;
    private readonly Object[] m_all;

    internal AssetRequest(Object asset, Object[] all)
    {
        m_asset = asset;
        m_all = all;
        MarkReady();
    }

    /// <summary>The loaded asset once done (null before, and when there was none).</summary>
    public Object asset => isDone ? m_asset : null;

    /// <summary>For loads of every asset: all of them, once done.</summary>
    public Object[] allAssets => isDone ? (m_all ?? (m_asset is null ? Array.Empty<Object>() : new[] { m_asset })) : null;
}
