using System.Text.Json;
using Quorvane.Engine.Assets;

namespace Quorvane.Engine.Rendering;

/// <summary>
/// The ".shader.json" files among the application's built-in resources, found by the shader name
/// they declare: the folder is read once (each file's "name"), and a shader is loaded the first
/// time it is asked for. Main thread.
/// </summary>
internal static class BuiltinShaderFiles
{
    private const int MaxFiles = 4096;
    private static Dictionary<string, string> s_byName;
    private static string s_indexedFolder;

    /// <summary>The built-in shader of that name, or null when no file declares it (or it fails to load, which is logged).</summary>
    public static Shader Load(string name)
    {
        string folder = BuiltinResources.folder;
        if (folder == null) return null;
        if (s_byName == null || s_indexedFolder != folder) Index(folder);
        if (!s_byName.TryGetValue(name, out string relative)) return null;
        return BuiltinResources.Load<Shader>(relative);
    }

    public static void Reset()
    {
        s_byName = null;
        s_indexedFolder = null;
    }

    private static void Index(string folder)
    {
        s_indexedFolder = folder;
        s_byName = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return;
        int n = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*.shader.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (++n > MaxFiles) break;
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            relative = relative[..^".shader.json".Length];
            string declared = DeclaredName(file);
            if (declared != null) s_byName.TryAdd(declared, relative);
        }
    }

    private static string DeclaredName(string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out JsonElement n) &&
                   n.ValueKind == JsonValueKind.String
                ? n.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Built-in shader file " + file + " cannot be read: " + e.Message);
            return null;
        }
    }
}
