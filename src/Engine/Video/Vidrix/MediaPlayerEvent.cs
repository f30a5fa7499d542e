using Quorvane.Engine.UI;

namespace Quorvane.Engine.Video.Vidrix;

/// <summary>A media player's event stream: the player, what happened, and an error code (0 unless an error).</summary>
[Serializable]
public class MediaPlayerEvent : UIEvent<MediaPlayer, MediaEventType, ErrorCode>
{
}
