namespace Quorvane.Engine.Rendering;

/// <summary>
/// A light of the scene. The first enabled directional light (in the order lights were enabled)
/// lights the lit shaders: its direction towards the light becomes "_LightDir" and its colour
/// times its intensity "_LightColor". The other kinds are kept for the scripts. Main thread.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_enabled = new();

    static Light()
    {
        EngineResets.Register(() => s_enabled.Clear());
    }

    [Stored]
    public LightType type { get; set; } = LightType.Directional;

    [Stored]
    public Color color { get; set; } = Color.white;

    [Stored]
    public float intensity { get; set; } = 1f;

    [Stored]
    public float range { get; set; } = 10f;

    [Stored]
    public float spotAngle { get; set; } = 30f;

    [Stored]
    public LightShadows shadows { get; set; }

    [Stored]
    public float shadowStrength { get; set; } = 1f;

    [Stored]
    public int cullingMask { get; set; } = -1;

    /// <summary>The light that lights the lit shaders now, or null.</summary>
    internal static Light MainDirectional
    {
        get
        {
            foreach (Light l in s_enabled)
            {
                if (!l.IsDestroyedInternal && l.type == LightType.Directional) return l;
            }
            return null;
        }
    }

    /// <summary>The enabled lights on active objects, in the order they were enabled.</summary>
    public static Light[] GetLights(LightType type)
    {
        EngineThread.Assert("Light.GetLights");
        return s_enabled.Where(l => !l.IsDestroyedInternal && l.type == type).ToArray();
    }

    internal override void EngineEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    internal override void EngineDisable() => s_enabled.Remove(this);

    internal override void EngineDestroy() => s_enabled.Remove(this);
}
