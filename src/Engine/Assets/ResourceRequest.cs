namespace Quorvane.Engine.Assets;

/// <summary>A load of a built-in resource; <see cref="asset"/> is set once it is done.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly Object m_asset;

    internal ResourceRequest(Object asset)
    {
        m_asset = asset;
    }

    /// <summary>The loaded asset once done (null before, and when there was none).</summary>
    public Object asset => isDone ? m_asset : null;

    internal void Finish() => MarkReady();
}
