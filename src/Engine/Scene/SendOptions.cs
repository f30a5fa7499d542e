namespace Quorvane.Engine;

/// <summary>Whether a by-name message with no receiver is logged as an error.</summary>
public enum SendOptions
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}
