namespace Quorvane.Engine.Physics;

/// <summary>A set of layers, one bit per layer, and the lookups between layer names and numbers.</summary>
[Serializable]
public struct LayerMask
{
    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName) => Layers.Find(layerName);

    /// <summary>The name of a layer, or "".</summary>
    public static string LayerToName(int layer) => Layers.NameOf(layer);

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        if (layerNames == null) return 0;
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = Layers.Find(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
