namespace Quorvane.Engine.UI;

/// <summary>
/// Where fonts come from and how glyphs are made: the configured font files (or the system font
/// folders), the default font with its fallbacks, and the glyph rasteriser in use.
/// </summary>
public static class FontLibrary
{
    /// <summary>Font files looked for in the system font folders when no paths are configured, best first.</summary>
    public static readonly IReadOnlyList<string> PreferredFiles = new[]
    {
        "wqy-microhei.ttc", "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf",
        "DroidSansFallbackFull.ttf", "DroidSansFallback.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf",
    };

    private static IReadOnlyList<string> s_paths = Array.Empty<string>();
    private static IGlyphRasterizer s_rasterizer = new FixedMetricsRasterizer();
    private static Font s_default;
    private static string[] s_systemFonts;

    /// <summary>Font files to use, best first; empty means the system font folders. Set by the engine host.</summary>
    public static IReadOnlyList<string> Paths
    {
        get => s_paths;
        set
        {
            s_paths = value?.ToArray() ?? Array.Empty<string>();
            DropDefault();
        }
    }

    /// <summary>The rasteriser making glyphs; box glyphs of fixed metrics until a back end installs a real one.</summary>
    public static IGlyphRasterizer Rasterizer
    {
        get => s_rasterizer;
        set
        {
            s_rasterizer = value ?? throw new ArgumentNullException(nameof(value));
            TextLayout.ClearCache();
        }
    }

    /// <summary>
    /// The first usable font of <see cref="Paths"/> (or of the system folders), with the other usable
    /// ones as its fallbacks. Without any font file it is a synthetic font that lays out box glyphs.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default is not null && Object.Alive(s_default))
            {
                return s_default;
            }

            s_default = BuildDefault();
            return s_default;
        }
    }

    /// <summary>The files <see cref="Default"/> is built from: the configured paths that exist, or the system fonts found.</summary>
    public static IReadOnlyList<string> FindFontFiles()
    {
        if (s_paths.Count > 0)
        {
            return s_paths.Where(File.Exists).ToArray();
        }

        // The system folders are searched once per process: fonts are not installed while the client runs.
        if (s_systemFonts != null)
        {
            return s_systemFonts;
        }

        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in SystemFolders())
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions
                         {
                             RecurseSubdirectories = true,
                             IgnoreInaccessible = true,
                             MaxRecursionDepth = 8,
                         }))
                {
                    found.TryAdd(Path.GetFileName(file), file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return s_systemFonts = PreferredFiles.Where(found.ContainsKey).Select(n => found[n]).ToArray();
    }

    /// <summary>Forgets the default font and the configuration; the engine's reset between hosts.</summary>
    internal static void Reset()
    {
        TextLayout.ClearCache();
        DropDefault();
        s_paths = Array.Empty<string>();
        s_rasterizer = new FixedMetricsRasterizer();
        Font.ResetEvents();
    }

    private static void DropDefault()
    {
        if (s_default is not null)
        {
            foreach (var f in s_default.fallbacks)
            {
                Object.DestroyNow(f);
            }

            Object.DestroyNow(s_default);
        }

        s_default = null;
    }

    private static Font BuildDefault()
    {
        var fonts = new List<Font>();
        foreach (var file in FindFontFiles())
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("FontLibrary: cannot read " + file + " (" + e.Message + ")");
                continue;
            }

            var font = Font.FromBytes(data, 0, Path.GetFileNameWithoutExtension(file), out var error);
            if (font is null)
            {
                Debug.LogWarning("FontLibrary: " + file + " is not usable: " + error);
                continue;
            }

            font.hideFlags = HideFlags.HideAndDontSave;
            fonts.Add(font);
        }

        if (fonts.Count == 0)
        {
            Debug.LogWarning("FontLibrary: no font file found; text is laid out with box glyphs");
            return Font.Synthetic("Default");
        }

        fonts[0].fallbacks.AddRange(fonts.Skip(1));
        return fonts[0];
    }

    private static IEnumerable<string> SystemFolders()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var candidates = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        if (!string.IsNullOrEmpty(dataHome))
        {
            candidates.Add(Path.Combine(dataHome, "fonts"));
        }

        if (!string.IsNullOrEmpty(home))
        {
            candidates.Add(Path.Combine(home, ".local/share/fonts"));
            candidates.Add(Path.Combine(home, ".fonts"));
        }

        return candidates.Where(Directory.Exists);
    }
}
