using Quorvane.Engine.Rendering;
using Quorvane.Engine.Tests.UI.Events;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Tests.UI.Widgets;

/// <summary>
/// The input rig of <see cref="UIInputTest"/> (a 1280 x 720 overlay canvas at scale 1, node
/// coordinates from the screen's centre) with helpers to build widgets and to drag the mouse.
/// </summary>
public abstract class WidgetTest : UIInputTest
{
    /// <summary>A node with an image (a raycast target) and a widget of type T on it.</summary>
    protected T Widget<T>(string name, float x, float y, float w, float h, Transform parent = null) where T : Component
    {
        RectTransform rt = Node(name, x, y, w, h, parent, record: false);
        return rt.sceneObject.AddComponent<T>();
    }

    /// <summary>A child rectangle stretched over its parent, with an image unless told otherwise.</summary>
    protected static RectTransform Stretched(string name, Transform parent, bool image = true)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        if (image) o.AddComponent<Image>();
        return rt;
    }

    /// <summary>Presses at (x, y) from the centre, moves in <paramref name="steps"/> frames by (dx, dy) in all and releases unless told to hold.</summary>
    protected void Drag(float x, float y, float dx, float dy, int steps, bool release = true)
    {
        Pointer.PointerDown(X(x), Y(y));
        Frames();
        for (int i = 1; i <= steps; i++)
        {
            Pointer.PointerMove(X(x + dx * i / steps), Y(y + dy * i / steps));
            Frames();
        }
        if (!release) return;
        Pointer.PointerUp(X(x + dx), Y(y + dy));
        Frames();
    }

    /// <summary>A sprite of a plain texture, for sprite swaps.</summary>
    protected static Sprite PlainSprite(string name)
    {
        var t = new Texture2D(4, 4);
        Sprite s = Sprite.Create(t, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }
}
