using Quorvane.Engine;

namespace Quorvane.Host.Tests.UI;

/// <summary>Ticks the UI tween animator once a frame, standing in for the game manager.</summary>
public sealed class AnimatorTick : ScriptBehaviour
{
    protected override void Update() => UIAnimeManager.Update();
}
