namespace Quorvane.Lua;

/// <summary>
/// The one chunk loader of a state: <c>require</c>, <c>dofile</c>, <c>loadfile</c>,
/// <see cref="LuaState.DoFile"/> and the runtime's own start-up scripts all read chunks through
/// <see cref="ReadFile"/>. The default reads files from the search paths, then from the runtime's
/// own script folder; hosts derive from it to read from their own stores.
/// </summary>
public class LuaFileLoader
{
    /// <summary>Folder of the runtime's own Lua scripts beside the assembly.</summary>
    public static string RuntimeScriptFolder { get; } = Path.Combine(AppContext.BaseDirectory, "lua");

    private readonly List<string> searchPaths = new();

    /// <summary>Folders searched in order by the default <see cref="ReadFile"/>.</summary>
    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a folder to search; a folder already present is not added again.</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder, nameof(folder));
        string full = Path.GetFullPath(folder);
        if (!searchPaths.Contains(full))
            searchPaths.Add(full);
    }

    public void RemoveSearchPath(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder, nameof(folder));
        searchPaths.Remove(Path.GetFullPath(folder));
    }

    /// <summary>
    /// The bytes of the chunk named <paramref name="fileName"/> ("Scripts/Intro", "Boot.lua"), or null
    /// when there is none. Main thread.
    /// </summary>
    public virtual byte[] ReadFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string relative = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains(".."))
            return null; // chunk names are relative to the search folders, never outside them
        foreach (string folder in searchPaths)
        {
            string path = Path.Combine(folder, relative);
            if (File.Exists(path))
                return File.ReadAllBytes(path);
        }
        string own = Path.Combine(RuntimeScriptFolder, relative);
        return File.Exists(own) ? File.ReadAllBytes(own) : null;
    }
}
