using Quorvane.Engine;

namespace Quorvane.Bench.Engine;

/// <summary>A behaviour with per-frame work typical of game code: a transform change and a read.</summary>
public sealed class Spinner : ScriptBehaviour
{
    public float speed = 30f;
    public Transform target;
    public float sum;

    protected override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);

    protected override void LateUpdate() => sum += transform.position.x;

    public void Tick() => sum += 1f;
}
