namespace Quorvane.Host.Tests.Startup;

/// <summary>A temporary folder for one test, deleted with it.</summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Root = Directory.CreateTempSubdirectory("qv-startup-").FullName;
    }

    public string Root { get; }

    /// <summary>The full path of a file or folder below the root.</summary>
    public string this[string relative] => Path.Combine(Root, relative);

    /// <summary>Writes a text file (folders made as needed) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        string full = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(full));
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
