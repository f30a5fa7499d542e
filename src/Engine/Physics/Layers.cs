namespace Quorvane.Engine.Physics;

/// <summary>
/// The names of the 32 layers. The engine names only layer 0 ("Default"); the application
/// defines its own at start-up. Main thread.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const string DefaultName = "Default";

    private static readonly string[] s_names = new string[Count];

    static Layers()
    {
        Reset();
        EngineResets.Register(Reset);
    }

    /// <summary>Names a layer (0..31); null or "" clears the name.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0..31");
        s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer's name, or "" when it has none or the number is not a layer.</summary>
    public static string NameOf(int layer) => (uint)layer < Count ? s_names[layer] ?? "" : "";

    /// <summary>The lowest layer of that exact name, or -1.</summary>
    public static int Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private static void Reset()
    {
        Array.Clear(s_names);
        s_names[0] = DefaultName;
    }
}
