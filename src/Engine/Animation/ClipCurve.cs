namespace Quorvane.Engine.Animation;

/// <summary>One curve of a clip: which object below the animated root, which of its parts and which property.</summary>
internal sealed class ClipCurve
{
    public ClipCurve(string path, Type type, string property, KeyframeCurve curve, Action<Object, float> apply)
    {
        Path = path;
        Type = type;
        Property = property;
        Curve = curve;
        Apply = apply;
    }

    /// <summary>The object's path below the root ("" for the root itself, "a/b" for a grandchild).</summary>
    public string Path { get; }

    /// <summary>The transform, the scene object itself, or the component type whose property is driven.</summary>
    public Type Type { get; }

    public string Property { get; }

    public KeyframeCurve Curve { get; set; }

    public Action<Object, float> Apply { get; }
}
