/*
 * Looks up list and rich-text components through one shared helper, Find, so a missing or
 * destroyed object or component gives null instead of an error; the Transform overloads first step
 * to their scene object.
 */
using QV.UI;
using Quorvane.Engine;

// The list and rich-text components of a scene object, for the scripts; each only looks the component up.
public partial class UIUtil
{
    public static LoopListView GetLoopListView(SceneObject obj) => Find<LoopListView>(obj);

    public static LoopListView GetLoopListView(Transform obj) => Find<LoopListView>(obj?.sceneObject);

    public static LoopQueueView GetLoopQueueView(SceneObject obj) => Find<LoopQueueView>(obj);

    public static LoopQueueView GetLoopQueueView(Transform obj) => Find<LoopQueueView>(obj?.sceneObject);

    public static InlineText GetInlineText(SceneObject obj) => Find<InlineText>(obj);

    public static InlineText GetInlineText(Transform obj) => Find<InlineText>(obj?.sceneObject);

    public static LinkImageText GetLinkImageText(SceneObject obj) => Find<LinkImageText>(obj);

    public static LinkImageText GetLinkImageText(Transform obj) => Find<LinkImageText>(obj?.sceneObject);

    private static T Find<T>(SceneObject obj)
        where T : Component
    {
        // The reference test runs first, so Alive and GetComponent are not reached with null.
        if (obj is null || !Quorvane.Engine.Object.Alive(obj)) return null;
        T c = obj.GetComponent<T>();
        // The component is checked separately from its object, so a non-null result was alive when
        // returned.
        return c is not null && Quorvane.Engine.Object.Alive(c) ? c : null;
    }
}
