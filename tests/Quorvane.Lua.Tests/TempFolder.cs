/*
 * Creates a uniquely named folder under the system temp path, so tests running side by side do not
 * share scripts; Write also creates missing subfolders.
 */
namespace Quorvane.Lua.Tests;

/// <summary>A folder of script files that is deleted with the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qvlua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Write(string relative, string text)
    {
        string full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // Only IOException is swallowed, so a file still in use leaves the folder behind without
        // failing the test.
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
