namespace Quorvane.Engine.Rendering;

/// <summary>
/// The scene's lightmap slots, their mode and its light probes. A renderer whose
/// <see cref="Renderer.lightmapIndex"/> names a slot with a colour map draws its light from that map
/// ("_Lightmap", placed by <see cref="Renderer.lightmapScaleOffset"/> as "_Lightmap_ST", "_LightmapOn"
/// 1) on the second texture coordinates; the others take the nearest probe's constant band
/// ("_AmbientProbe") while probes are installed. Main thread.
/// </summary>
public static class Lightmaps
{
    private static LightmapData[] s_lightmaps = Array.Empty<LightmapData>();
    private static LightProbes s_probes;

    static Lightmaps()
    {
        EngineResets.Register(Reset);
    }

    /// <summary>The slots (a copy of the list; the records themselves are shared). Setting installs a copy of the list.</summary>
    public static LightmapData[] lightmaps
    {
        get
        {
            EngineThread.Assert("Lightmaps.lightmaps");
            return (LightmapData[])s_lightmaps.Clone();
        }
        set
        {
            EngineThread.Assert("Lightmaps.lightmaps");
            s_lightmaps = value == null ? Array.Empty<LightmapData>() : (LightmapData[])value.Clone();
            Version++;
        }
    }

    public static LightmapsMode lightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The scene's light probes, or null for none.</summary>
    public static LightProbes lightProbes
    {
        get => Object.Alive(s_probes) ? s_probes : null;
        set
        {
            EngineThread.Assert("Lightmaps.lightProbes");
            s_probes = value;
            Version++;
        }
    }

    /// <summary>Changes whenever the slots or the probes are replaced.</summary>
    internal static int Version { get; private set; }

    /// <summary>The colour map of a slot, or null when the index names no slot or the slot has none.</summary>
    internal static Texture2D ColorMap(int index)
    {
        if ((uint)index >= (uint)s_lightmaps.Length) return null;
        Texture2D t = s_lightmaps[index]?.lightmapColor;
        return Object.Alive(t) ? t : null;
    }

    private static void Reset()
    {
        s_lightmaps = Array.Empty<LightmapData>();
        s_probes = null;
        lightmapsMode = LightmapsMode.NonDirectional;
        Version++;
    }
}
