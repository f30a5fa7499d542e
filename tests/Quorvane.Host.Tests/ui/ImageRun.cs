using QV.Core;
using QV.Host;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Host.Tests.Core;

namespace Quorvane.Host.Tests.UI;

/// <summary>
/// A started framework (its Lua state answers the image components' script calls) with an overlay
/// canvas. The script functions the images and the picture loader call record each call as a line
/// "Function arg arg ..." (objects by name); <see cref="Calls"/> reads them. Its own persistent folder
/// is removed when disposed. Tests using it join <see cref="EngineCollection"/>.
/// </summary>
internal sealed class ImageRun : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qv-images-" + Guid.NewGuid().ToString("N"));
    private readonly bool savedAtlasFlag = AppConst.LoadSpiteAtlas;

    public ImageRun()
    {
        Run = new FrameworkRun(root: root);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        ScriptCalls.Install(Run.Lua, @"
            AtlasSpriteManager = { AddSpriteRefCount = rec('AddSpriteRefCount'), MinSpriteRefCount = rec('MinSpriteRefCount') }
            Utils = { SetImageSpirit = rec('SetImageSpirit'), LoadTexture2DToRawImage = rec('LoadTexture2DToRawImage') }
            ResMgr = { DelLoadedAsset = rec('DelLoadedAsset') }
            SupremeVipModel = { GetImageSuccess = rec('GetImageSuccess') }");
    }

    public FrameworkRun Run { get; }

    public Canvas Canvas { get; }

    /// <summary>The script calls made since the last read.</summary>
    public string[] Calls() => ScriptCalls.Take(Run.Lua);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Run.Host.Step();
        }
    }

    /// <summary>A graphic w x h at the canvas centre.</summary>
    public T Add<T>(string name, float w = 100f, float h = 100f) where T : Graphic
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.transform;
        rt.SetParent(Canvas.transform, false);
        rt.sizeDelta = new Vector2(w, h);
        return o.AddComponent<T>();
    }

    /// <summary>A named sprite over a whole new texture.</summary>
    public static Sprite NewSprite(string name, int w = 8, int h = 8)
    {
        Sprite s = Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    public void Dispose()
    {
        AppConst.LoadSpiteAtlas = savedAtlasFlag;
        Run.Dispose();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }
}
