using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Video.Vidrix;

/// <summary>Where a media player's current picture is.</summary>
public interface ITextureProducer
{
    /// <summary>The texture holding the current picture, or null before the first.</summary>
    Texture2D GetTexture();

    /// <summary>Counts the pictures put into the texture so far.</summary>
    int GetTextureFrameCount();
}
