using Quorvane.Engine.Backends;
using Quorvane.Engine.Backends.Raylib;
using Quorvane.Engine.Net;
using Quorvane.Engine.UI;

namespace Quorvane.Engine.Assets;

/// <summary>
/// Sets up, per engine host, what assets, fonts, web requests and the immediate-mode GUI take from
/// the options, and registers their resets.
/// </summary>
internal static class ContentServices
{
    private static bool s_installed;

    /// <summary>Called by the engine host after its folders and back end are ready.</summary>
    public static void Start(EngineOptions options, string root, IEngineBackend backend)
    {
        if (!s_installed)
        {
            s_installed = true;
            EngineResets.Register(Reset);
            Gui.GuiHooks.Install();
        }

        BuiltinResources.folder = root + "/Resources";
        Scenes.AddSource(BuiltinSceneSource.Instance);
        FontLibrary.Paths = options.FontPaths;
        if (backend is RaylibBackend)
        {
            FontLibrary.Rasterizer = new RaylibGlyphRasterizer();
        }

        if (options.ExtraTrustedCertificates.Count == 1)
        {
            WebTrust.SetPinnedCertificate(options.ExtraTrustedCertificates[0]);
        }
        else if (options.ExtraTrustedCertificates.Count > 1)
        {
            Debug.LogError("WebTrust: " + options.ExtraTrustedCertificates.Count +
                           " extra trusted certificates given; exactly one can be pinned, so none is");
        }
    }

    private static void Reset()
    {
        AssetBundle.ResetAll();
        BuiltinResources.Reset();
        Gui.Gui.Reset();
        UI.Letrix.LetrixFont.ResetDefault();
        FontLibrary.Reset();
        WebTrust.Reset();
        TypeRegistry.Reset();
    }
}
