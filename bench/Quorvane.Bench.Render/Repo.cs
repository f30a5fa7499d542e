namespace Quorvane.Bench.Render;

/// <summary>The repository the benchmark runs from (for the sample content's shaders).</summary>
internal static class Repo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Quorvane.sln"))) return d.FullName;
            }
            throw new InvalidOperationException("run the benchmark from inside the repository");
        }
    }
}
