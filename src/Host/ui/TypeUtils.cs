using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// Static helpers for the scripts around loaded assets: conversions of an asset (which reaches the
/// scripts as the engine's general object) to the type a member needs, a canvas on demand and a
/// guarded call. Main thread. The constructor exists for the scripts' binding only.
/// </summary>
public class TypeUtils
{
    /// <summary>The asset as a scene object (a loaded template); null for null; another type is an error.</summary>
    public static SceneObject ConvertToGameObject(Quorvane.Engine.Object asset) => As<SceneObject>(asset);

    public static AnimatorController ConvertToAnimatorController(Quorvane.Engine.Object asset) => As<AnimatorController>(asset);

    public static Texture2D ConvertToTexture2D(Quorvane.Engine.Object asset) => As<Texture2D>(asset);

    public static Sprite ConvertToSprite(Quorvane.Engine.Object asset) => As<Sprite>(asset);

    public static SpriteAtlas ConvertToSpriteAtlas(Quorvane.Engine.Object asset) => As<SpriteAtlas>(asset);

    public static TextAsset ConvertToTextAsset(Quorvane.Engine.Object asset) => As<TextAsset>(asset);

    public static Mesh ConvertToMesh(Quorvane.Engine.Object asset) => As<Mesh>(asset);

    public static Material ConvertToMaterial(Quorvane.Engine.Object asset) => As<Material>(asset);

    public static Font ConvertToFont(Quorvane.Engine.Object asset) => As<Font>(asset);

    /// <summary>The clip itself: the scripts only need it typed.</summary>
    public static AudioClip ConvertToAudioClip(AudioClip clip) => clip;

    /// <summary>A new array of the objects as sprites, in order; null for an empty or absent array.</summary>
    public static Sprite[] ConvertToSpriteArray(Quorvane.Engine.Object[] objects)
    {
        if (objects == null || objects.Length == 0)
        {
            return null;
        }
        var sprites = new Sprite[objects.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            sprites[i] = As<Sprite>(objects[i]);
        }
        return sprites;
    }

    /// <summary>The node's canvas, added when it has none.</summary>
    public static Canvas CanvasToGameObject(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
    }

    /// <summary>Runs the action when there is one; whatever it raises is dropped, unlogged.</summary>
    public static void TryWarp(Action action)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception)
        {
            // The scripts call this exactly to silence a failure.
        }
    }

    private static T As<T>(Quorvane.Engine.Object asset)
        where T : Quorvane.Engine.Object
    {
        if (asset is null)
        {
            return null;
        }
        return asset as T ?? throw new InvalidCastException(
            "TypeUtils: " + asset.GetType().Name + " \"" + asset.name + "\" is no " + typeof(T).Name);
    }
}
