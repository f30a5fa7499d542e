using Quorvane.Engine;

namespace Quorvane.Bench.Assets;

[Serializable]
public sealed class BenchClip
{
    public string animeName;
    public float duration;
    public int[] frames;
}

/// <summary>A component with the usual mix of stored fields: a reference inside the template, text, numbers, plain data.</summary>
public sealed class BenchNode : ScriptBehaviour
{
    public BenchNode next;
    public SceneObject owner;
    public string label;
    public int index;
    public float weight;
    public BenchClip clip;
    public List<string> tags;
}
