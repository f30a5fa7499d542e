/*
 * Gives the template tests components whose fields cover references, assets, nested data, lists
 * and a property with a check. TplButton and TplLabel can point at each other, which makes a
 * reference cycle. The static counters outlive a single test, so each test has to start by
 * clearing them.
 */
using Quorvane.Engine.Rendering;

namespace Quorvane.Engine.Tests.Assets;

[Serializable]
public sealed class TplClip
{
    public string animeName;
    public float duration;
}

/// <summary>A component with every kind of stored field a view template carries.</summary>
public sealed class TplButton : ScriptBehaviour
{
    public static readonly List<TplButton> Made = new();
    public static int Awakes;

    public TplLabel label;
    public SceneObject icon;
    public Transform iconTransform;
    public Texture2D pic;
    public Sprite builtinSprite;
    public string title = "ctor";
    public TplClip onClip;
    public List<int> values;
    public string missing;
    public TplClip nothing;
    /// <summary>
    /// The test templates never mention this field, so the 7 must survive loading.
    /// </summary>
    public int notStoredInTemplate = 7;

    [Stored]
    public int Guarded
    {
        get => guarded;
        // A negative value throws before the backing field changes.
        set => guarded = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    private int guarded;

    public TplButton() => Made.Add(this);

    protected override void Awake() => Awakes++;
}

public sealed class TplLabel : ScriptBehaviour
{
    public TplButton owner;
    public string text;
}
