using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;

/// <summary>
/// Static helpers for the scripts around loaded assets: conversions of an asset (which reaches the
/// scripts as the engine's general object) to the type a member needs, the scene's lightmaps and
/// light probes, static batching, a canvas on demand and a guarded call. Main thread. The
/// constructor exists for the scripts' binding only.
/// </summary>
public class TypeUtils
{
    /// <summary>The scene's lightmap slots; the slot after them (index 3) holds the UI's lightmap, which stays apart.</summary>
    public static int MapCountMax = 3;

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

    public static ShaderVariantCollection ConvertToShaderVariantCollection(Quorvane.Engine.Object asset) => As<ShaderVariantCollection>(asset);

    public static LightProbes ConvertToProbes(Quorvane.Engine.Object asset) => As<LightProbes>(asset);

    public static Cubemap ConvertToReflect(Quorvane.Engine.Object asset) => As<Cubemap>(asset);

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

    /// <summary>
    /// Installs <see cref="MapCountMax"/> new lightmap slots, slot i with colour map <paramref name="mapsObjs"/>[i]
    /// and shadow mask <paramref name="shadowObjs"/>[i] where the arrays have them (either may be absent),
    /// followed by the UI's lightmap (slot 3) when the scene had one; the mode becomes non-directional.
    /// </summary>
    public static void SetLightMaps(Texture2D[] mapsObjs, Texture2D[] shadowObjs)
    {
        var slots = new List<LightmapData>();
        for (int i = 0; i < MapCountMax; i++)
        {
            slots.Add(new LightmapData
            {
                lightmapColor = mapsObjs != null && i < mapsObjs.Length ? mapsObjs[i] : null,
                shadowMask = shadowObjs != null && i < shadowObjs.Length ? shadowObjs[i] : null,
            });
        }
        LightmapData[] current = Lightmaps.lightmaps;
        if (current.Length > 3) slots.Add(current[3]);
        Lightmaps.lightmaps = slots.ToArray();
        Lightmaps.lightmapsMode = LightmapsMode.NonDirectional;
    }

    /// <summary>Removes the UI's lightmap (slot 3) when it holds a colour map; otherwise nothing changes.</summary>
    public static void ClearUILightmaps()
    {
        LightmapData[] current = Lightmaps.lightmaps;
        if (current.Length <= 3 || current[3] == null || !Quorvane.Engine.Object.Alive(current[3].lightmapColor)) return;
        var rest = new List<LightmapData>(current);
        rest.RemoveAt(3);
        Lightmaps.lightmaps = rest.ToArray();
    }

    public static void SetLightProbes(LightProbes lightProbes) => Lightmaps.lightProbes = lightProbes;

    public static LightProbes GetLightProbes() => Lightmaps.lightProbes;

    /// <summary>Static batching of the objects under the root (they are marked static; their drawing stays as it is).</summary>
    public static void CombineSceneGo(SceneObject rootGo) => StaticBatching.Combine(rootGo);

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
