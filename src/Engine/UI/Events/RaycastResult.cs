namespace Quorvane.Engine.UI;

/// <summary>One object under a pointer, as a raycaster found it, with what orders it against the others.</summary>
public struct RaycastResult
{
    /// <summary>The object hit (a graphic's object).</summary>
    public SceneObject sceneObject;

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster module;

    /// <summary>From the event camera to the hit, in world units; 0 for screen canvases.</summary>
    public float distance;

    /// <summary>The hit's place in the list of all hits of the frame.</summary>
    public float index;

    /// <summary>The graphic's draw depth within its canvas.</summary>
    public int depth;

    public int sortingLayer;

    public int sortingOrder;

    public Vector3 worldPosition;

    public Vector3 worldNormal;

    /// <summary>The pointer's screen position (pixels, bottom-left origin).</summary>
    public Vector2 screenPosition;

    /// <summary>The canvas the graphic is drawn as part of (its depth counts within it).</summary>
    internal Canvas sortingCanvas;

    public readonly bool isValid => module is not null && Object.Alive(module) && Object.Alive(sceneObject);

    public void Clear() => this = default;

    public override readonly string ToString() =>
        !Object.Alive(sceneObject) ? "(no hit)" : "Name: " + sceneObject.name + ", depth " + depth + ", order " + sortingOrder + ", distance " + distance;
}
