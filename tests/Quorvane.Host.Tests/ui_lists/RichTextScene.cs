using QV.UI;
using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane.Host.Tests.UILists;

/// <summary>
/// A headless engine with an overlay canvas (scale 1, 800 x 600) and the fixed-metrics box glyphs of
/// the synthetic font: at font size 20 an ASCII character advances 10 units and draws a box 9 wide
/// from the baseline up 14; a CJK character advances 20. The emoji registry is a fresh one with the
/// groups the test adds, put back when disposed. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class RichTextScene : IDisposable
{
    private readonly InlineManager savedRegistry;

    public RichTextScene()
    {
        Scene = new HeadlessScene();
        FontLibrary.Paths = new[] { "/nonexistent/font.ttf" };
        Registry = new InlineManager { isInit = true };
        savedRegistry = InlineManager.Replace(Registry);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessScene Scene { get; }

    public Canvas Canvas { get; }

    public InlineManager Registry { get; }

    /// <summary>Adds an emoji group of <paramref name="frames"/> frames (UVs 0.1 × frame apart) and size.</summary>
    public SpriteInfoGroup AddGroup(string tag, int frames = 1, float width = 1f, float height = 1f)
    {
        var g = new SpriteInfoGroup { tag = tag, width = width, height = height };
        for (int i = 0; i < frames; i++)
        {
            g.listSpriteInfor.Add(new SpriteInfor
            {
                ID = i,
                name = tag + "_" + i,
                uv = InlineManager.GetSpriteUV(new Vector2(10, 10), new Rect(i, 0, 1, 1)),
            });
        }
        Registry._tagSpriteInfo[tag] = g;
        Registry.spriteTagList ??= new[] { tag };
        return g;
    }

    /// <summary>A text component of the size at (x, y) from the canvas centre, font size 20.</summary>
    public T Text<T>(string text, float w = 400f, float h = 100f, float x = 0f, float y = 0f) where T : LegacyText
    {
        var o = new SceneObject(typeof(T).Name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(Canvas.transform, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        T t = o.AddComponent<T>();
        t.fontSize = 20;
        t.text = text;
        return t;
    }

    public void Step(int frames = 1) => Scene.Step(frames);

    public void Dispose()
    {
        InlineManager.Replace(savedRegistry);
        Scene.Dispose();
    }
}
