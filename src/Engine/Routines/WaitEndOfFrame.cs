namespace Quorvane.Engine;

/// <summary>Yield to resume at the end of this frame, after rendering and the GUI pass.</summary>
public sealed class WaitEndOfFrame
{
}
