namespace Quorvane.Engine.UI;

/// <summary>Ready-made UI objects for code that builds views without a template. Main thread.</summary>
public static class UIFactory
{
    /// <summary>A new object "Image" with a 100 x 100 rect transform and an image.</summary>
    public static SceneObject CreateImage()
    {
        var o = new SceneObject("Image", typeof(RectTransform));
        ((RectTransform)o.transform).sizeDelta = new Vector2(100f, 100f);
        o.AddComponent<Image>();
        return o;
    }
}
